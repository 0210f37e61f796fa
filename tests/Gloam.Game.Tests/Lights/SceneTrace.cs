using System.Runtime.InteropServices;
using Gloam.Engine.Hosting;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Lights;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Lights;

/// <summary>
/// Plays a shipped scene headless and writes down, frame by frame, what it shows: a fingerprint of every light's mesh
/// (vertices, triangles, UVs, colours and normals, bit for bit), every beam event in order and every log line. Two
/// runs that must look the same to a player give equal traces.
/// </summary>
internal sealed class SceneTrace
{
    private readonly List<string> _lines = [];
    private int _baseId;

    /// <summary>The trace, one line per light per frame (names and instance ids included), per event and per log line.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Runs <paramref name="scene"/> for <paramref name="frames"/> frames with <paramref name="configure"/> applied to the runtime first.</summary>
    public static SceneTrace Record(string scene, int frames, Action<Runtime> configure)
    {
        var trace = new SceneTrace();
        var host = new HeadlessHost(seed: 5);
        // Instance ids count up for the whole process; the trace gives them from the run's first one.
        trace._baseId = new Mesh().InstanceId;
        configure(host.Runtime);
        GameSetup.Install(host.Runtime);
        ScenePlan.Read(LightsSceneTests.ScenePath(scene), host.Runtime.Resources).Build(host.Runtime);

        Light2DEvent enter = (l, o) => trace.Event("enter", l, o);
        Light2DEvent stay = (l, o) => trace.Event("stay", l, o);
        Light2DEvent exit = (l, o) => trace.Event("exit", l, o);
        Light2D.RegisterEventListener(LightEventListenerType.OnEnter, enter);
        Light2D.RegisterEventListener(LightEventListenerType.OnStay, stay);
        Light2D.RegisterEventListener(LightEventListenerType.OnExit, exit);
        try
        {
            var lights = new List<Light2D>();
            int logged = 0;
            for (int frame = 0; frame < frames; frame++)
            {
                host.Frame();
                var entries = host.LogLines.Entries;
                for (; logged < entries.Count; logged++) trace._lines.Add($"log {entries[logged].Frame} {entries[logged]}");
                lights.Clear();
                host.Runtime.FindObjectsOfType(lights);
                foreach (var light in lights)
                    trace._lines.Add($"frame {frame} {light.Name} #{light.SceneObject.InstanceId - trace._baseId} {light.LastRebuildReasons} {trace.Fingerprint(light)}");
            }
        }
        finally
        {
            Light2D.UnregisterEventListener(LightEventListenerType.OnEnter, enter);
            Light2D.UnregisterEventListener(LightEventListenerType.OnStay, stay);
            Light2D.UnregisterEventListener(LightEventListenerType.OnExit, exit);
            host.Runtime.MakeCurrent();
            host.Runtime.Clear();
        }
        return trace;
    }

    private void Event(string kind, Light2D light, SceneObject obj) => _lines.Add($"{kind} {light.Name} {obj.Name}");

    private readonly Dictionary<Light2D, (Mesh Mesh, int Version, string Print)> _prints = [];

    private string Fingerprint(Light2D light)
    {
        var mesh = light.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null) return "no mesh";
        // A mesh that kept its version kept its contents.
        if (_prints.TryGetValue(light, out var known) && known.Mesh == mesh && known.Version == mesh.Version) return known.Print;
        ulong h = 14695981039346656037UL;
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Vertices));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Triangles));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Uvs));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Colors));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Normals));
        // The mesh's name holds its light's instance id, which is absolute: the trace notes whether it is the light's.
        string name = mesh.Name == $"LightMesh_{light.SceneObject.InstanceId}" ? "own-name" : mesh.Name;
        string print = $"{name} #{mesh.InstanceId - _baseId} {mesh.VertexCount} {mesh.Triangles.Length} {h:x16}";
        _prints[light] = (mesh, mesh.Version, print);
        return print;
    }

    // FNV-1a over the raw bytes, a word at a time: any bit that differs changes the fingerprint.
    private static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = (h ^ w) * 1099511628211UL;
        foreach (byte b in bytes[(words.Length * 8)..]) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    /// <summary>The first line where the traces part, or null when they are equal.</summary>
    public static string? FirstDifference(SceneTrace expected, SceneTrace actual)
    {
        int n = Math.Min(expected._lines.Count, actual._lines.Count);
        for (int i = 0; i < n; i++)
            if (expected._lines[i] != actual._lines[i]) return $"line {i}: expected '{expected._lines[i]}', got '{actual._lines[i]}'";
        return expected._lines.Count == actual._lines.Count ? null
            : $"expected {expected._lines.Count} lines, got {actual._lines.Count}";
    }
}
