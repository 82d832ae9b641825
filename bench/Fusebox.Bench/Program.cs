using Fusebox.Bench;

// Usage: dotnet run -c Release --project bench/Fusebox.Bench -- particles [--quick]
var command = args.Length > 0 ? args[0] : "";
switch (command)
{
    case "particles":
        return ParticleBench.Run(args.Skip(1).ToArray());
    case "objects":
        return ObjectsBench.Run(args.Skip(1).ToArray());
    default:
        Console.Error.WriteLine("usage: Fusebox.Bench particles [--quick] | objects [N]");
        Console.Error.WriteLine("  particles  live particles updated per second, structure-of-arrays vs list of objects");
        Console.Error.WriteLine("  objects    headless frames per second with N objects, a script each");
        return 2;
}
