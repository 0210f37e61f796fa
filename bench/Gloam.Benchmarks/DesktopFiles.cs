namespace Gloam.Benchmarks;

/// <summary>The shipped scenes and assets of the desktop app, found above the benchmark's build folder.</summary>
internal static class DesktopFiles
{
    /// <summary>src/Gloam.Desktop/<paramref name="name"/> ("scenes" or "assets").</summary>
    public static string Folder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Gloam.Showcase", name);
            if (Directory.Exists(path)) return path;
        }
        throw new DirectoryNotFoundException($"src/Gloam.Showcase/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>The file of the shipped scene <paramref name="name"/>.</summary>
    public static string Scene(string name) => Path.Combine(Folder("scenes"), name + ".yaml");
}
