namespace Fusebox.Engine.Content;

public static class ContentPaths
{
    /// <summary>The content folder: $FUSEBOX_CONTENT, else "content" beside the program, else the nearest
    /// "content" folder up from the working directory (a checkout).</summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("FUSEBOX_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        return beside;
    }
}
