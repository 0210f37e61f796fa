using Gloam.Engine.Assets;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Models;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Gestures;
using Gloam.Game.Shared;
using SharpFuzz;

// One fuzz target per reader, for afl-fuzz through SharpFuzz: `Fuzz TARGET` reads one input from standard input.
// A reader's own error is a fine answer; anything else escaping, a crash or a hang, is a finding.
// bash tools/Fuzz/run.sh TARGET MINUTES runs one (see docs/reliability.md).
var targets = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
{
    ["scene"] = bytes => Guard(() => ScenePlan.Parse(Text(bytes), "fuzz.yaml", Resources())),
    ["gesture"] = bytes => Guard(() => ReadGesture(bytes)),
    ["image"] = bytes => Guard(() => ImageDecoder.Decode(bytes)),
    ["sound"] = bytes => Guard(() => WavDecoder.Decode(bytes, "fuzz")),
    ["ogg"] = bytes => Guard(() => OggDecoder.Decode(StampOggPages(bytes), "fuzz")),
    ["material"] = bytes => Guard(() => MaterialFile.Read(Text(bytes), "fuzz.material", _ => null)),
    ["clip"] = bytes => Guard(() => AnimationClipFile.Read(Text(bytes), "fuzz.anim")),
    ["model"] = bytes => Guard(() => GltfReader.ReadGlb(bytes, "fuzz.glb")),
    ["input"] = bytes => Guard(() => ReadInput(bytes)),
    ["command"] = bytes => Guard(() => Gloam.Desktop.CommandLine.Parse(Text(bytes).Split('\n'))),
};

if (args.Length != 1 || !targets.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine("usage: Fuzz " + string.Join("|", targets.Keys));
    return 2;
}
// Nothing instrumented may run before the fuzzer has set up its shared coverage map.
Fuzzer.OutOfProcess.Run(stream =>
{
    using var memory = new MemoryStream();
    stream.CopyTo(memory);
    target(memory.ToArray());
});
return 0;

static string Text(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);

static ResourceRegistry Resources()
{
    var runtime = new Runtime();
    GameSetup.Install(runtime);
    return runtime.Resources;
}

static void ReadGesture(byte[] bytes)
{
    var path = Path.Combine(Path.GetTempPath(), "gloam-fuzz-" + Environment.ProcessId + ".xml");
    File.WriteAllBytes(path, bytes);
    GestureIO.ReadGestureFromFile(path);
}

static void ReadInput(byte[] bytes)
{
    var path = Path.Combine(Path.GetTempPath(), "gloam-fuzz-" + Environment.ProcessId + ".input");
    File.WriteAllBytes(path, bytes);
    InputReplay.Read(path);
}

// Mutations nearly always break a page's checksum, which the decoder refuses before Vorbis sees the page: stamp every
// whole page with its right checksum so the fuzzer reaches the decoder behind that check too.
static byte[] StampOggPages(byte[] bytes)
{
    int at = 0;
    while (at + 27 <= bytes.Length && bytes.AsSpan(at, 4).SequenceEqual("OggS"u8))
    {
        int segments = bytes[at + 26];
        if (at + 27 + segments > bytes.Length) break;
        int length = 27 + segments;
        for (int i = 0; i < segments; i++) length += bytes[at + 27 + i];
        if (at + length > bytes.Length) break;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 22), OggDecoder.PageChecksum(bytes.AsSpan(at, length)));
        at += length;
    }
    return bytes;
}

static void Guard(Action read)
{
    try { read(); }
    catch (Exception ex) when (ex is SceneFileException or GestureFormatException or InvalidDataException or ModelFileException
        or Gloam.Desktop.CommandLineException) { }
}
