using Fusebox.EmptyWindow;

// Usage: Fusebox.EmptyWindow FILE — opens a 576×1024 window, draws one frame, saves it to FILE (PNG, or PPM for a name ending in .ppm), exits.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Fusebox.EmptyWindow FILE");
    return 2;
}
using var window = new EmptyWindow(args[0]);
window.Run();
return 0;
