/*
 * Setup attaches an editor component to a headless host, runs a few frames, then presses the mouse
 * on a slider's thumb. Each benchmark then sets the mouse state and times one RunFrame of 1/60 s.
 * The host, the thumb position and the drag side are shared state, so Setup must run first.
 * BeginFrame comes before the input changes and RunFrame after them.
 */
using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Benchmarks.Gui;

/// <summary>
/// Whole frames of a settings window like the light editor's (buttons, a selection grid, labelled sliders) plus a
/// counters area, headless: an idle frame (layout and repaint runs) and a frame dragging a slider (two more runs).
/// Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GuiFrameBenchmarks
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Held in GUI coordinates, where y grows downwards; mouse input takes 720 - y instead.
    /// </summary>
    private Vec2 _thumb;
    private bool _right;

    private sealed class Editor : Component
    {
        private static readonly string[] Entries = ["Light Radius", "Light Color", "Light Cone Angle", "Light Cone Start", "Toggle Enabled", "Toggle Fullscreen"];
        private Rect _window = new(20f, 20f, 300f, 380f);
        private int _selection;
        private float _radius = 10f, _cone = 360f, _red = 0.5f;
        private Action<int>? _contents;

        protected internal override void OnGui()
        {
            // Converting the instance method to a delegate allocates, so it is done once and kept;
            // otherwise each OnGui call would add garbage to the measurement.
            _contents ??= Contents;
            _window = Engine.UI.Gui.Window(0, _window, _contents, "Settings");
            GuiLayout.BeginArea(new Rect(640f, 360f, 200f, 400f));
            GuiLayout.Label("Lights Rendered: \t\t5");
            GuiLayout.Label("Light Mesh Updates: \t2");
            GuiLayout.EndArea();
        }

        private void Contents(int id)
        {
            if (GuiLayout.Button("Clear Lights")) _selection = 0;
            // -1 matches no index in Entries, which run from 0 to 5.
            if (GuiLayout.Button("Camera Color")) _selection = -1;
            GuiLayout.Space(10f);
            _selection = GuiLayout.SelectionGrid(_selection, Entries, 1);
            GuiLayout.Space(30f);
            Row("Radius", ref _radius, 1f, 25f);
            // The ends are reversed: the left end is 360 and the right end 0, so moving right
            // lowers the value.
            Row("Cone Angle", ref _cone, 360f, 0f);
            Row("Red", ref _red, 0f, 1f);
            Engine.UI.Gui.DragWindow(new Rect(0f, 0f, 10000f, 10000f));
        }

        private static void Row(string label, ref float value, float left, float right)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(label, GuiLayout.Width(80f));
            value = GuiLayout.HorizontalSlider(value, left, right);
            GuiLayout.EndHorizontal();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        new SceneObject("editor").AddComponent<Editor>();
        // The slider must have been laid out before the driver can look up its thumb.
        _host.Frames(3);
        var driver = new GuiTestDriver(_host);
        _thumb = driver.FindKind(GuiControlKind.HorizontalSlider, 0).Thumb.Center;
        var input = _host.Input;
        input.BeginFrame();
        input.SetMousePosition(new Vec2(_thumb.X, 720f - _thumb.Y));
        input.SetMouseButton(0, true);
        // The press gets its own frame on the thumb, so later frames with the button held continue
        // that drag.
        _host.Runtime.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame()
    {
        var input = _host.Input;
        input.BeginFrame();
        // Releases the button that Setup left pressed.
        input.SetMouseButton(0, false);
        _host.Runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void SliderDragFrame()
    {
        var input = _host.Input;
        input.BeginFrame();
        // Swapping sides makes the pointer move every frame: the first call goes to +40, the next
        // to -40, a jump of 80.
        _right = !_right;
        input.SetMouseButton(0, true);
        input.SetMousePosition(new Vec2(_thumb.X + (_right ? 40f : -40f), 720f - _thumb.Y));
        _host.Runtime.RunFrame(1f / 60f);
    }
}
