/*
 * Tests that a scene survives being written out and read again, by two separate checks. Each scene
 * is loaded in an edit-mode runtime and written to text, then that text is loaded and written the
 * same way, and the two texts must match exactly. After that the original and the saved file are
 * each played in a runtime of their own for the same number of frames, and DumpComparer walks the
 * two JSON dumps side by side. The files meet only through the copied folder and the text, since
 * each load builds a new runtime.
 */
using System.Globalization;
using System.Text.Json;
using Gloam.Engine.Audio;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Every shipped scene, loaded as the editor loads it and written back, reads into the same scene: the saved file,
/// played, dumps what the original dumps, and writing the saved scene again gives the same text.
/// </summary>
public sealed class SceneSaveRoundTripTests
{
    public static TheoryData<string> SceneNames => ShippedScenesTests.SceneNames;

    /// <summary>
    /// The data folder gets a new GUID on each call, so two runtimes in one test, or tests running
    /// side by side, share no stored data. Edit is the opposite of playing.
    /// </summary>
    private static Runtime AppRuntime(bool playing)
    {
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions
        {
            Headless = true, Edit = !playing, Quiet = true,
            DataDir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N")),
        });
        runtime.Audio = new Audio.SilentAudio();
        return runtime;
    }

    /// <summary>A copy of the scenes folder, so a saved file finds the template files it names beside it.</summary>
    internal static string CopyOfScenes()
    {
        // A folder of its own for each call lets the test write its saved scene without touching
        // the shipped files or another case's copy. GetFiles doesn't descend, so only files
        // directly in the scenes folder are copied.
        var folder = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(DesktopScenes.ScenesFolder)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        return folder;
    }

    private static string Saved(string scenePath)
    {
        var editing = AppRuntime(playing: false);
        var loader = SceneLoader.Of(editing)!;
        Assert.True(loader.Load(scenePath));
        // One edit-mode frame runs between load and write, so the text describes the scene as it
        // stands after a frame. Both the original and the saved file take this same path, which
        // keeps their texts comparable.
        editing.Input.BeginFrame();
        editing.RunFrame(1f / 60f);
        return SceneWriter.Write(editing, loader.Current);
    }

    private static JsonElement Played(string scenePath, int frames)
    {
        var runtime = AppRuntime(playing: true);
        Assert.True(SceneLoader.Of(runtime)!.Load(scenePath));
        // Input is begun before each frame, and the step is fixed at 1/60 s, so both runs cover
        // the same simulated time whatever the machine's speed: 30 frames make half a second.
        for (int i = 0; i < frames; i++) { runtime.Input.BeginFrame(); runtime.RunFrame(1f / 60f); }
        using var stream = new MemoryStream();
        SceneDump.Write(runtime, stream);
        // Clone gives an element that doesn't depend on the JsonDocument it was parsed from, so it
        // can be returned alone.
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }

    [Theory, MemberData(nameof(SceneNames))]
    public void A_saved_scene_reads_back_into_the_same_scene(string name)
    {
        var folder = CopyOfScenes();
        var original = Path.Combine(folder, name + ".yaml");
        var text = Saved(original);
        var savedPath = Path.Combine(folder, name + "-saved.yaml");
        File.WriteAllText(savedPath, text);

        // Exact text equality comes first; the played dumps below are compared with a tolerance.
        // The text is also handed on as context, so a failed comparison prints the scene that
        // caused it.
        Assert.Equal(text, Saved(savedPath));
        DumpComparer.AssertSame(Played(original, 30), Played(savedPath, 30), text);
    }
}

/// <summary>Compares two dumps with instance ids replaced by their order and numbers within a small tolerance.</summary>
internal static class DumpComparer
{
    public static void AssertSame(JsonElement expected, JsonElement actual, string context)
    {
        var a = expected.GetProperty("objects");
        var b = actual.GetProperty("objects");
        var idsA = Ids(a);
        var idsB = Ids(b);
        var namesA = new List<string>();
        var namesB = new List<string>();
        foreach (var o in a.EnumerateArray()) namesA.Add(o.GetProperty("path").GetString()!);
        foreach (var o in b.EnumerateArray()) namesB.Add(o.GetProperty("path").GetString()!);
        // Comparing the paths as whole lists also proves that both dumps hold equally many objects
        // in the same order. The Zip below needs that, because it stops at the shorter sequence
        // without complaint.
        Assert.Equal(namesA, namesB);
        int i = 0;
        foreach (var (x, y) in a.EnumerateArray().Zip(b.EnumerateArray()))
        {
            Compare(x, y, idsA, idsB, $"object {i++} '{x.GetProperty("path").GetString()}'", context);
        }
    }

    private static Dictionary<long, int> Ids(JsonElement objects)
    {
        var map = new Dictionary<long, int>();
        int n = 0;
        // Maps each id to its position in the dump: ids 40 and 52 become 0 and 1, and so do 7 and
        // 9 in the other run. Ids can then differ between runs while references are still checked.
        foreach (var o in objects.EnumerateArray()) map[o.GetProperty("id").GetInt64()] = n++;
        return map;
    }

    private static void Compare(JsonElement x, JsonElement y, Dictionary<long, int> idsA, Dictionary<long, int> idsB, string where, string context)
    {
        // JSON true and false are different value kinds, so unequal booleans already fail here, as
        // does null against a value.
        if (x.ValueKind != y.ValueKind) Assert.Fail($"{where}: {x} against {y}\n{context}");
        switch (x.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in x.EnumerateObject())
                {
                    var other = y.GetProperty(p.Name);
                    if (p.Name is "id" or "parent" && p.Value.ValueKind == JsonValueKind.Number)
                    {
                        // The two defaults differ on purpose: an id found in neither map gives -1
                        // against -2 and fails instead of passing as equal. A parent that isn't a
                        // number skips this branch and is compared as a plain value.
                        if (idsA.GetValueOrDefault(p.Value.GetInt64(), -1) != idsB.GetValueOrDefault(other.GetInt64(), -2))
                            Assert.Fail($"{where}.{p.Name} differs\n{context}");
                        continue;
                    }
                    // Leaves out the name directly under a property whose name ends in "mesh". An
                    // object's own label ends in a quote mark, so an object whose path ends in
                    // "mesh" still has its name compared.
                    if (p.Name == "name" && where.EndsWith("mesh", StringComparison.Ordinal)) continue;
                    Compare(p.Value, other, idsA, idsB, where + "." + p.Name, context);
                }
                break;
            case JsonValueKind.Array:
                Assert.True(x.GetArrayLength() == y.GetArrayLength(), $"{where}: {x.GetArrayLength()} items against {y.GetArrayLength()}\n{context}");
                int i = 0;
                foreach (var (p, q) in x.EnumerateArray().Zip(y.EnumerateArray())) Compare(p, q, idsA, idsB, where + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]", context);
                break;
            case JsonValueKind.Number:
                double dx = x.GetDouble(), dy = y.GetDouble();
                // The tolerance is absolute up to a magnitude of 1 and relative above it, scaled
                // by the expected value: 0.5 against 0.502 fails the limit of 0.001, while 200
                // against 200.15 passes the limit of 0.2.
                if (Math.Abs(dx - dy) > 1e-3 * Math.Max(1.0, Math.Abs(dx))) Assert.Fail($"{where}: {dx} against {dy}\n{context}");
                break;
            default:
                if (x.ToString() != y.ToString()) Assert.Fail($"{where}: {x} against {y}\n{context}");
                break;
        }
    }
}
