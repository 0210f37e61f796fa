using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Tests.SceneFiles;

public enum Mood { Calm, Angry, Sleepy }

public struct Spot
{
    public float x;
    public string label;
}

/// <summary>A component with a field of every kind a scene file can set.</summary>
public sealed class Probe : Component
{
    public bool flag;
    public int count = 7;
    public float speed = 2.5f;
    public string label = "unset";
    public Mood mood = Mood.Sleepy;
    public Vec2 v2;
    public Vec3 v3 = new(1f, 2f, 3f);
    public Rgba color = Rgba.White;
    public LayerBits layers = LayerBits.All;
    public List<float> weights = [];
    public int[] ids = [];
    public Spot spot;
    public SceneObject? target;
    public Transform? targetTransform;
    public Probe? other;
    public List<SceneObject> items = [];
    public Material? material;
    public TextAsset? note;
    [Stored] private float hidden = 1f;
    [NotStored] public int scratch;
    public float Tuning { get; set; } = 0.5f;

    public float Hidden => hidden;

    // What the creation step saw, to show that every field is bound before any step runs.
    [NotStored] public float otherSpeedAtCreate = float.NaN;
    [NotStored] public bool targetExistedAtCreate;

    protected internal override void OnCreate()
    {
        otherSpeedAtCreate = other is null ? float.NaN : other.speed;
        targetExistedAtCreate = target.Exists();
    }
}

/// <summary>Writes its creation and destroy steps to the runtime's log, prefixed "journal: ".</summary>
public sealed class Journal : Component
{
    public string entry = "";

    protected internal override void OnCreate() => Log.Info("journal: create " + entry);
    protected internal override void OnDestroy() => Log.Info("journal: destroy " + entry);

    /// <summary>The journal lines of <paramref name="host"/>'s log, without the prefix.</summary>
    public static List<string> Of(HeadlessHost host)
    {
        var lines = new List<string>();
        foreach (var e in host.LogLines.Entries)
            if (e.Text.StartsWith("journal: ", StringComparison.Ordinal)) lines.Add(e.Text["journal: ".Length..]);
        return lines;
    }
}

/// <summary>Counts its per-frame steps: a component that is still running.</summary>
public sealed class Ticker : Component
{
    public int Updates;

    protected internal override void OnUpdate() => Updates++;
}

public sealed class Needed : Component
{
    public int value;
}

[RequireComponent(typeof(Needed))]
public sealed class Needy : Component;

/// <summary>A scratch folder for scene and asset files, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "gloam-scenefiles", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

internal static class Scenes
{
    private static int s_registered;

    /// <summary>Makes this assembly's components known to scene files.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 0) ComponentTypes.Register(typeof(Scenes).Assembly);
    }

    /// <summary>Reads and builds <paramref name="yaml"/> into a fresh headless runtime; <paramref name="setup"/> runs first.</summary>
    public static (HeadlessHost Host, LoadedScene Scene) Build(string yaml, Action<Runtime>? setup = null)
    {
        Register();
        var host = new HeadlessHost();
        setup?.Invoke(host.Runtime);
        var plan = ScenePlan.Parse(yaml, "test.yaml", host.Runtime.Resources);
        return (host, plan.Build(host.Runtime));
    }

    public static SceneFileException Fails(string yaml, ResourceRegistry? resources = null)
    {
        Register();
        return Assert.Throws<SceneFileException>(() => ScenePlan.Parse(yaml, "bad.yaml", resources ?? new ResourceRegistry()));
    }

    public static T Only<T>(this HeadlessHost host) where T : Component
    {
        T? found = null;
        foreach (var o in host.Runtime.Objects)
            foreach (var c in o.Components)
                if (c is T t) { Assert.Null(found); found = t; }
        return found ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");
    }
}
