/*
 * Runs the one benchmark named by the first argument and returns that benchmark's result as the
 * process exit code, or prints the usage to standard error and returns 2 when no name matches.
 */
using Fusebox.Bench;

// Usage: dotnet run -c Release --project bench/Fusebox.Bench -- particles [--quick] | objects [N] | frames
var command = args.Length > 0 ? args[0] : "";
// The match is exact and case-sensitive, so "Particles" ends in the usage text.
switch (command)
{
    case "particles":
        // Skip(1) drops the command name: "particles --quick" reaches the benchmark as just
        // "--quick".
        return ParticleBench.Run(args.Skip(1).ToArray());
    case "objects":
        return ObjectsBench.Run(args.Skip(1).ToArray());
    case "frames":
        return FramesBench.Run(args.Skip(1).ToArray());
    default:
        Console.Error.WriteLine("usage: Fusebox.Bench particles [--quick] | objects [N] | frames");
        Console.Error.WriteLine("  particles  live particles updated per second, structure-of-arrays vs list of objects,");
        Console.Error.WriteLine("             and the share of a STREAM-like triad's bandwidth the 1M update reaches");
        Console.Error.WriteLine("  objects    headless frames per second with N objects, a script each");
        Console.Error.WriteLine("  frames     the standard cases in a real window (needs DISPLAY, e.g. Xvfb), one table of");
        Console.Error.WriteLine("             figures against their goals");
        return 2;
}
