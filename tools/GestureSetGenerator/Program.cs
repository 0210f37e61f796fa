/*
 * Turns the command line into a folder, a count per class and a seed, then has the game's own
 * generator write the gestures there. Arguments are positional, so a seed can only follow a count,
 * and omitted ones take the built-in values. Bad arguments, a missing repository root and file
 * errors end as one line on standard error and exit code 1.
 */
using Gloam.Game.Gestures;

namespace Gloam.Tools.GestureSetGenerator;

/// <summary>
/// Regenerates Gloam's built-in gesture set: <c>dotnet run --project tools/GestureSetGenerator [-- OUT [COUNT [SEED]]]</c>.
/// With no arguments it rewrites src/Gloam.Showcase/assets/GestureSet/10-stylus-MEDIUM/ and the replay drawings
/// in src/Gloam.Showcase/assets/GestureSet/replay/ as shipped.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            string folder = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), AssetsFolder, BuiltInGestureSet.ResourceFolder);
            int count = args.Length > 1 ? ParseInt(args[1], "COUNT") : BuiltInGestureSet.ExamplesPerClass;
            int seed = args.Length > 2 ? ParseInt(args[2], "SEED") : BuiltInGestureSet.Seed;
            // Clears old examples so none outlive a change in file names; a folder named by the
            // caller keeps its files. Deletion comes before writing, so a failed write leaves the
            // old set gone.
            if (args.Length == 0 && Directory.Exists(folder))
                foreach (var old in Directory.GetFiles(folder, "*.xml")) File.Delete(old);
            // The full name is needed: inside this namespace, plain GestureSetGenerator means the
            // namespace, not the class.
            var written = Gloam.Game.Gestures.GestureSetGenerator.WriteSet(folder, count, seed);
            Console.WriteLine($"wrote {written.Count} gestures ({Gloam.Game.Gestures.GestureSetGenerator.ClassNames.Count} classes × {count}, seed {seed}) to {folder}");
            if (args.Length == 0)
            {
                string replays = Path.Combine(FindRepositoryRoot(), AssetsFolder, BuiltInGestureSet.ReplayFolder);
                var drawings = Gloam.Game.Gestures.GestureSetGenerator.WriteDrawings(replays, BuiltInGestureSet.ReplayClasses, BuiltInGestureSet.ReplaySeed);
                Console.WriteLine($"wrote {drawings.Count} replay drawings to {replays}");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("gesture set generator: " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Rejects "0", "-3", "abc" and "3000000000" (too big for an int) alike; Main catches the
    /// exception.
    /// </summary>
    private static int ParseInt(string text, string what)
        => int.TryParse(text, out int v) && v > 0 ? v : throw new ArgumentException($"{what} must be a whole number above 0, not '{text}'");

    // The desktop app's asset folder, where the shipped set lives.
    private const string AssetsFolder = "src/Gloam.Showcase/assets";

    /// <summary>
    /// Climbs from the current directory, not the program's own, until a folder holds Gloam.slnx;
    /// past the drive's root, Parent is null and the search fails.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
        throw new ArgumentException("run from inside the Gloam repository, or name the output folder");
    }
}
