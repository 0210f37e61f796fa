using BenchmarkDotNet.Attributes;
using Gloam.Desktop.EditMode;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Benchmarks.Editor;

/// <summary>
/// A headless 1/60 s frame of <c>lights-editor</c> in edit mode at 1280 × 720, with 16 more copies of its east block
/// beside it (20 blocks in all), with the editor's toolbar, hierarchy and inspector open and without the editor: the
/// difference is the editor's GUI work per frame. With one block selected the inspector lists its transform,
/// collider, renderer and shape settings; with all 20, the settings they share, each compared across the 20 and shown
/// as "—" where they differ, and every block's gizmo marked. Nothing is edited, so a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EditorBenchmarks
{
    /// <summary>What the frame has of the editor.</summary>
    public enum Editing { NoEditor, OneSelected, TwentySelected }

    private Runtime _runtime = null!;

    [Params(Editing.NoEditor, Editing.OneSelected, Editing.TwentySelected)]
    public Editing Case { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = DesktopFiles.EditingRuntime();
        if (!SceneLoader.Of(_runtime)!.Load("lights-editor")) throw new InvalidOperationException("lights-editor did not load");
        var east = _runtime.Find("Block East") ?? throw new InvalidOperationException("lights-editor has no 'Block East'");
        for (int i = 1; i <= 16; i++)
        {
            var copy = _runtime.Instantiate(east);
            copy.Name = $"Block East ({i})";
            copy.Transform.Position = east.Transform.Position + new Vec3(0.25f * i, -0.2f * i, 0f);
        }
        if (Case != Editing.NoEditor)
        {
            var editor = SceneEditor.Install(_runtime);
            var blocks = new List<SceneObject>();
            foreach (var o in _runtime.Objects)
                if (o.Transform.Parent is null && o.Name.StartsWith("Block", StringComparison.Ordinal)) blocks.Add(o);
            if (blocks.Count != 20) throw new InvalidOperationException($"{blocks.Count} blocks, not 20");
            if (Case == Editing.OneSelected) editor.Select(east);
            else editor.Select(blocks, east);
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
