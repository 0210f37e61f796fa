using Gloam.Desktop.EditMode;
using Gloam.Engine.Audio;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests;

/// <summary>
/// A headless runtime set up as the window runs it (game, assets, scene loader) with the editor installed over a
/// scene file written to a folder of its own, driven through the GUI test driver at 1280 × 720 and UI scale 1.
/// </summary>
internal sealed class EditorFixture
{
    public const string LightScene = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5 }
          - name: Lamp
            position: [0, 0, 0]
            components:
              - Light2D: { lightRadius: 2, lightDetail: Rays_100 }
          - name: Block
            position: [3, 0, 0]
            components:
              - BoxCollider2D: { Size: [1, 1] }
              - ColliderShape: { color: [0.5, 0.5, 0.5, 1] }
          - name: Spinner
            position: [-3, 2, 0]
            components:
              - Rotate_Qel: { speed: 90, Axis: [0, 0, 1] }
        """;

    public EditorFixture(string sceneText = LightScene, bool playing = false, string? templates = null)
    {
        Host = new HeadlessHost(isPlaying: playing);
        var runtime = Host.Runtime;
        runtime.Audio = new Audio.SilentAudio();
        runtime.Screen.SetSize(1280, 720);
        Game.Shared.GameSetup.Install(runtime);
        DesktopScenes.Install(runtime);
        Folder = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ScenePath = Path.Combine(Folder, "scene.yaml");
        File.WriteAllText(ScenePath, sceneText);
        if (templates is not null) File.WriteAllText(Path.Combine(Folder, "parts.templates.yaml"), templates);
        var loader = SceneLoader.Of(runtime)!;
        Assert.True(loader.Load(ScenePath), loader.LastError);
        Editor = SceneEditor.Install(runtime);
        Driver = new GuiTestDriver(Host);
        Driver.Frames(2);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SceneEditor Editor { get; }
    public GuiTestDriver Driver { get; }
    public string Folder { get; }
    public string ScenePath { get; }

    public SceneObject Object(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>The window point (origin top left) of a world point, for the driver: the camera sees the game's screen, between the panels.</summary>
    public Vec2 Screen(Vec3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return Runtime.Screen.ToWindow(new Vec2(s.X, s.Y));
    }

    /// <summary>The hierarchy row of an object.</summary>
    public GuiControlInfo Row(string name) => Driver.Find(name, GuiControlKind.Button);

    /// <summary>The inspector's number field of a setting.</summary>
    public GuiControlInfo Number(string name) => Driver.Find(name, GuiControlKind.NumberField);

    /// <summary>Drags a number field sideways by <paramref name="pixels"/>.</summary>
    public void DragNumber(string name, float pixels)
    {
        var c = Number(name).Rect.Center;
        Driver.Drag(c, c + new Vec2(pixels, 0f), steps: 4);
    }

    public void Select(string name) => Driver.Click(name, GuiControlKind.Button);

    /// <summary>Runs <paramref name="action"/> with <paramref name="keys"/> held down from the frame before it to the frame after it.</summary>
    public void Holding(Action action, params Key[] keys)
    {
        Host.Frame(i => { foreach (var k in keys) i.SetKey(k, true); });
        action();
        Host.Frame(i => { foreach (var k in keys) i.SetKey(k, false); });
    }

    /// <summary>The editor's clipboard, in memory for a test.</summary>
    public MemoryClipboard Clipboard => (MemoryClipboard)Editor.Clipboard;

    /// <summary>The text the last frame painted inside a control (a number field's value, or "—" where the selection's values differ).</summary>
    public string ShownText(GuiControlInfo control)
    {
        var r = control.Rect;
        foreach (var d in GuiSystem.Of(Runtime).DrawList.Commands)
            if (d.Kind == GuiDrawKind.Text && d.Text is { } text && d.Rect.X >= r.X - 0.5f && d.Rect.XMax <= r.XMax + 0.5f && d.Rect.Y >= r.Y - 0.5f && d.Rect.YMax <= r.YMax + 0.5f)
                return text;
        throw new InvalidOperationException($"no text painted in {control}");
    }

    public void Key(Key key, bool ctrl = false)
    {
        Host.Frame(i => { i.SetKey(key, true); if (ctrl) i.SetKey(Engine.Input.Key.LeftControl, true); });
        Host.Frame(i => { i.SetKey(key, false); if (ctrl) i.SetKey(Engine.Input.Key.LeftControl, false); });
    }
}
