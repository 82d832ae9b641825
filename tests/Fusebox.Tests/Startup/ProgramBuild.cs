namespace Fusebox.Tests.Startup;

/// <summary>The program as its own project builds it, for this machine with its native libraries beside it
/// (the copy in the tests' folder finds no SVG rasteriser), in the tests' configuration.</summary>
public static class ProgramBuild
{
    public static string Path
    {
        get
        {
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var program = System.IO.Path.Combine(d.FullName, "src", "Fusebox.Desktop", "bin", configuration, "net10.0", "fusebox.dll");
                if (File.Exists(program)) return program;
            }
            throw new FileNotFoundException($"the program's own build (src/Fusebox.Desktop/bin/{configuration}/net10.0/fusebox.dll)");
        }
    }
}
