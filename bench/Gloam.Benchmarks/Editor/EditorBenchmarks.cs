using BenchmarkDotNet.Attributes;
using Gloam.Desktop.EditMode;
using Gloam.Desktop;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.Editor;

/// <summary>
/// A headless 1/60 s frame of <c>lights-editor</c> in edit mode at 1280 × 720, with the editor's toolbar, hierarchy and
/// inspector open (a block selected, so the inspector lists its transform, collider, renderer and shape settings)
/// and without the editor: the difference is the editor's GUI work per frame. Nothing is edited, so a frame should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EditorBenchmarks
{
    private Runtime _runtime = null!;

    [Params(false, true)]
    public bool WithEditor { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(isPlaying: false, seed: 1);
        _runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(_runtime);
        DesktopScenes.ScenesFolder = DesktopFiles.Folder("scenes");
        DesktopScenes.AssetsFolder = DesktopFiles.Folder("assets");
        DesktopScenes.Install(_runtime);
        if (!SceneLoader.Of(_runtime)!.Load("lights-editor")) throw new InvalidOperationException("lights-editor did not load");
        if (WithEditor)
        {
            var editor = SceneEditor.Install(_runtime);
            editor.Select(_runtime.Find("Block East"));
        }
        // The pointer rests over the inspector, as a designer's does between edits.
        _runtime.Input.SetMousePosition(new Vec2(1100f, 300f));
        for (int i = 0; i < 120; i++) Frame();
    }

    /// <summary>One 1/60 s frame.</summary>
    [Benchmark]
    public void Frame()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(1f / 60f);
    }
}
