/*
 * Guards the gesture files shipped with the showcase. Two tests run the generator again into a
 * temporary folder, with the class, count and seed constants of BuiltInGestureSet, and compare the
 * output byte for byte with the shipped files. The other two read the shipped set through
 * GestureIO and check its make-up and how well the recognizer tells its gestures apart.
 */
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

public class BuiltInSetTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds Gloam.slnx, so the result does
    /// not depend on the build configuration or the working directory. It throws when no parent has
    /// that file.
    /// </summary>
    private static string ShippedFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return Path.Combine(dir.FullName, "src/Gloam.Showcase/assets", BuiltInGestureSet.ResourceFolder);
        throw new DirectoryNotFoundException("the tests run outside the repository");
    }

    private static List<Gesture> ReadShipped()
    {
        var set = new List<Gesture>();
        // Directory.GetFiles promises no order; the ordinal sort gives the same list on each
        // platform and culture.
        foreach (var file in Directory.GetFiles(ShippedFolder(), "*.xml").Order(StringComparer.Ordinal))
            set.Add(GestureIO.ReadGestureFromFile(file));
        return set;
    }

    [Fact]
    public void Shipped_files_are_exactly_what_the_generator_makes()
    {
        using var folder = new TempFolder();
        var written = GestureSetGenerator.WriteSet(folder.Path, BuiltInGestureSet.ExamplesPerClass, BuiltInGestureSet.Seed);

        var shipped = Directory.GetFiles(ShippedFolder(), "*.xml");
        // Equal counts, together with the lookup of each generated name below, also rule out
        // leftover files in the shipped folder.
        Assert.Equal(written.Count, shipped.Length);
        foreach (var file in written)
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(ShippedFolder(), Path.GetFileName(file))));
    }

    [Fact]
    public void Shipped_replay_drawings_are_exactly_what_the_generator_makes()
    {
        // A change to the generator, the replay classes or ReplaySeed needs the shipped drawings
        // to be generated again, since even a formatting difference fails the byte comparison.
        using var folder = new TempFolder();
        var written = GestureSetGenerator.WriteDrawings(folder.Path, BuiltInGestureSet.ReplayClasses, BuiltInGestureSet.ReplaySeed);

        string shipped = Path.Combine(Repository.Root, "src/Gloam.Showcase/assets", BuiltInGestureSet.ReplayFolder);
        foreach (var file in written)
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(shipped, Path.GetFileName(file))));
    }

    [Fact]
    public void Shipped_set_has_sixteen_or_more_classes_of_five_or_more_with_single_and_multi_strokes()
    {
        var set = ReadShipped();
        var perClass = new Dictionary<string, int>();
        bool single = false, multi = false;
        foreach (var g in set)
        {
            perClass[g.Name] = perClass.GetValueOrDefault(g.Name) + 1;
            // Stroke IDs count up from 0, so the last point's ID tells whether the gesture has
            // more than one stroke. This needs each gesture to have at least one point.
            if (g.Points[^1].StrokeID == 0) single = true; else multi = true;
        }

        Assert.True(perClass.Count >= 16, $"{perClass.Count} classes");
        Assert.All(perClass, c => Assert.True(c.Value >= 5, $"{c.Key}: {c.Value} examples"));
        Assert.True(single && multi);
        Assert.Contains("five point star", perClass.Keys); // stored as five_point_star
    }

    [Fact]
    public void Shipped_set_recognises_itself_leaving_one_out()
    {
        var set = ReadShipped();

        // Each gesture is judged against the rest of the set. The bound below uses integer
        // arithmetic: a set of 200 needs 200 × 97 / 100 = 194 right answers.
        var (correct, misses) = GestureSetEvaluation.LeaveOneOut(set);

        // 97 % leaves room for a hard example or two without letting a broken recognizer or set through.
        Assert.True(correct >= set.Count * 97 / 100,
            $"{correct} of {set.Count} right; missed: {string.Join(", ", misses.Select(m => $"{m.Expected} as {m.Got}"))}");
    }
}
