/*
 * Fuzzes the engine's file readers with known seed files and damaged copies of them. The theory
 * runs once per kind: it replays the intact seeds, then the output of Mutations.Apply, through
 * Replay, which writes each case to its own folder and runs Read under a time limit. Read turns an
 * exception into a return value, Replay judges it, and failures collect in one list asserted at
 * the end, so one bad case doesn't hide the rest. Everything random comes from one seeded
 * generator, so a failing mutation number can be reproduced while the corpus and the order of
 * draws stay the same.
 */
using System.Text;
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Models;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Gestures;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Reliability;

/// <summary>
/// Every file of tests/corpus through its reader, then seeded mutations of them (truncations, flipped bytes, lost and
/// repeated lines, extreme numbers, deep nesting, long strings, invalid UTF-8, entity payloads, paths out of the
/// folder): each must end in a result or the reader's own error naming the file, within a watchdog's time.
/// </summary>
public class CorpusReplayTests : IDisposable
{
    private const int MutationsPerKind = 400;
    private static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(20);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-corpus");

    public void Dispose() => _dir.Delete(recursive: true);

    private static string CorpusFolder(string kind)
    {
        // Climbs from the test binaries to the folder holding Gloam.slnx, so the corpus is read
        // from the source tree and needs no copying to the output. If no ancestor has that file,
        // dir ends as null and the return throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "corpus", kind);
    }

    public static TheoryData<string> Kinds => new() { "scene", "gesture", "image", "sound", "material", "clip", "model", "input" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_corpus_file_and_its_mutations_give_a_result_or_the_readers_own_error(string kind)
    {
        // GetFiles promises no order, and the mutations pick seeds by index, so the ordinal sort
        // is what makes a run repeatable on another machine.
        var seeds = Directory.GetFiles(CorpusFolder(kind)).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(seeds);
        var failures = new List<string>();
        // The seed derives from the kind's length because string hash codes differ between
        // processes. Kinds of equal length share it: "scene" and "image" both get 5 * 7919 + 17 =
        // 39612.
        var random = new Random(kind.Length * 7919 + 17);
        int n = 0;
        foreach (var seed in seeds) Replay(kind, Path.GetFileName(seed), File.ReadAllBytes(seed), $"seed {Path.GetFileName(seed)}", failures, n++);
        for (int m = 0; m < MutationsPerKind; m++)
        {
            var seed = seeds[random.Next(seeds.Length)];
            var (bytes, how) = Mutations.Apply(File.ReadAllBytes(seed), random, kind);
            Replay(kind, Path.GetFileName(seed), bytes, $"mutation {m} of {Path.GetFileName(seed)} ({how})", failures, n++);
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {n} {kind} cases failed:\n" + string.Join("\n", failures.Take(8)));
    }

    private void Replay(string kind, string fileName, byte[] bytes, string label, List<string> failures, int index)
    {
        // The index is unique within a kind, so a case's folder holds only its own file and
        // nothing is left from an earlier case.
        var folder = Path.Combine(_dir.FullName, kind + index);
        Directory.CreateDirectory(folder);
        // The extension must survive, since AssetFolder chooses its reader by it. The numbered
        // name lets the check below tell whether a message names this very file.
        string name = "case-" + index + Path.GetExtension(fileName);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        var run = Task.Run(() => Read(kind, folder, path, name));
        // Wait only stops waiting; it doesn't cancel the task. Returning here also avoids
        // run.Result, which would block until the reader ended.
        if (!run.Wait(Watchdog)) { failures.Add($"{label}: no answer within {Watchdog.TotalSeconds} s"); return; }
        var error = run.Result;
        if (error is null) return;
        bool own = error is SceneFileException or GestureFormatException or InvalidDataException or ModelFileException;
        // The three checks go from worst to mildest and record one failure per case. The length
        // limit catches messages that echo the input, such as the 100,000-character string.
        if (!own) failures.Add($"{label}: {error.GetType().Name}: {error.Message}");
        else if (!error.Message.Contains(name, StringComparison.Ordinal)) failures.Add($"{label}: the message does not name the file: {error.Message}");
        else if (error.Message.Length > 600) failures.Add($"{label}: a message of {error.Message.Length} characters");
    }

    /// <summary>Runs the reader of <paramref name="kind"/> on the file; the exception it ended with, or null.</summary>
    private static Exception? Read(string kind, string folder, string path, string name)
    {
        try
        {
            switch (kind)
            {
                case "scene":
                    // A new host for each case keeps resources loaded by one scene from answering
                    // for another.
                    var host = new HeadlessHost();
                    GameSetup.Install(host.Runtime);
                    host.Runtime.Resources.AddProvider(new AssetFolder(folder));
                    ScenePlan.Read(path, host.Runtime.Resources);
                    break;
                case "gesture":
                    GestureIO.ReadGestureFromFile(path);
                    break;
                case "input":
                    InputReplay.Read(path);
                    break;
                default:
                    // Assets by path, as scenes load them: the folder reader picks the reader by extension.
                    new AssetFolder(folder).Load(name);
                    break;
            }
            return null;
        }
        catch (Exception ex) { return ex; }
    }
}

/// <summary>Seeded damage done to a file's bytes; each names itself for the failure message.</summary>
internal static class Mutations
{
    private static readonly string[] Extremes = ["1e39", "-1e39", "NaN", "-Infinity", "-1", "2147483648", "-2147483649", "0", "1e-45", "99999999999999999999"];

    /// <summary>
    /// Picks one of twelve kinds of damage with equal chance. An added or removed draw shifts all
    /// later ones, so old mutation numbers then mean different cases.
    /// </summary>
    public static (byte[] Bytes, string How) Apply(byte[] input, Random random, string kind)
    {
        var b = input;
        switch (random.Next(12))
        {
            case 0:
                // The cut lies below the length, so a non-empty file loses at least its last byte,
                // and a cut of 0 leaves an empty file.
                int cut = b.Length == 0 ? 0 : random.Next(b.Length);
                return (b[..cut], $"truncated at {cut}");
            case 1:
            {
                var c = (byte[])b.Clone();
                int flips = 1 + random.Next(8);
                // The same bit can be drawn twice and so restored; the label counts flips made,
                // not bits that end up different. An empty file skips the loop.
                for (int i = 0; i < flips && c.Length > 0; i++) c[random.Next(c.Length)] ^= (byte)(1 << random.Next(8));
                return (c, $"{flips} bits flipped");
            }
            case 2: return Lines(b, random, (lines, at) => lines.RemoveAt(at), "a line deleted");
            // Adds 1 to 50 copies before the chosen line, so it then occurs 2 to 51 times in a
            // row.
            case 3: return Lines(b, random, (lines, at) => lines.InsertRange(at, Enumerable.Repeat(lines[at], 1 + random.Next(50))), "a line repeated");
            case 4: return Insert(b, random, Encoding.UTF8.GetBytes(new string(random.Next(2) == 0 ? 'x' : '9', 100_000)), "a long string");
            case 5: return Insert(b, random, Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)), "deep nesting");
            case 6: return Insert(b, random, [0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80], "invalid UTF-8");
            case 7:
            {
                // Latin-1 maps each byte to one character and back, so bytes outside the replaced
                // number survive even in binary files; decoding as UTF-8 would alter invalid
                // sequences.
                var text = Encoding.Latin1.GetString(b);
                var numbers = System.Text.RegularExpressions.Regex.Matches(text, @"-?\d+(\.\d+)?");
                if (numbers.Count == 0) return Insert(b, random, Encoding.UTF8.GetBytes(Extremes[random.Next(Extremes.Length)]), "an extreme number");
                var m = numbers[random.Next(numbers.Count)];
                var extreme = Extremes[random.Next(Extremes.Length)];
                return (Encoding.Latin1.GetBytes(text[..m.Index] + extreme + text[(m.Index + m.Length)..]), $"{m.Value} made {extreme}");
            }
            case 8:
            {
                // Each level repeats the one below ten times. In the YAML form a0 holds 10 items,
                // a1 100, a2 1,000 and a3 10,000 once aliases are followed; in the XML form c
                // stands for 1,000 characters.
                string payload = kind == "gesture"
                    ? "<!DOCTYPE Gesture [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]>\n"
                    : "a0: &a0 [x, x, x, x, x, x, x, x, x, x]\na1: &a1 [*a0, *a0, *a0, *a0, *a0, *a0, *a0, *a0, *a0, *a0]\na2: &a2 [*a1, *a1, *a1, *a1, *a1, *a1, *a1, *a1, *a1, *a1]\na3: [*a2, *a2, *a2, *a2, *a2, *a2, *a2, *a2, *a2, *a2]\n";
                return Insert(b, random, Encoding.UTF8.GetBytes(payload), "an expansion payload");
            }
            case 9: return Insert(b, random, Encoding.UTF8.GetBytes(" ../../../../etc/passwd "), "a path out of the folder");
            // Both indexes may be equal, which leaves the file as it was; the reader then simply
            // sees a seed again.
            case 10: return Lines(b, random, (lines, at) => { int other = random.Next(lines.Count); (lines[at], lines[other]) = (lines[other], lines[at]); }, "two lines swapped");
            default:
            {
                var junk = new byte[1 + random.Next(64)];
                random.NextBytes(junk);
                return Insert(b, random, junk, "random bytes");
            }
        }
    }

    private static (byte[], string) Insert(byte[] b, Random random, byte[] what, string how)
    {
        int at = b.Length == 0 ? 0 : random.Next(b.Length);
        return ([.. b[..at], .. what, .. b[at..]], $"{how} at {at}");
    }

    private static (byte[], string) Lines(byte[] b, Random random, Action<List<string>, int> edit, string how)
    {
        // Split returns at least one entry even for an empty file, so the draw below has a valid
        // index. Only '\n' separates, so a '\r' stays with its line and CRLF files keep their
        // endings.
        var lines = Encoding.Latin1.GetString(b).Split('\n').ToList();
        int at = random.Next(lines.Count);
        edit(lines, at);
        return (Encoding.Latin1.GetBytes(string.Join('\n', lines)), $"{how} at line {at + 1}");
    }
}
