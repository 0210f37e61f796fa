using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Showcase;

/// <summary>
/// Shows every GUI control: a settings window with buttons, a selection grid, labelled sliders (one reversed), a
/// text field, a toggle, a box and a texture; a second window; a layout area of live figures (frame, frame rate, GUI
/// controls drawn, clicks); a texture drawn under a scale matrix. Its toggle switches the skin to 200 %.
/// </summary>
public sealed class GuiDemo : Component
{
    private static readonly string[] Entries = ["Light Radius", "Light Color", "Light Cone Angle", "Toggle Enabled"];

    private Rect _windowRect = new(20f, 20f, 320f, 430f);
    private Rect _notesRect = new(380f, 60f, 260f, 150f);
    private float _scale = 1f;
    private int _selection;
    private float _radius = 12f, _cone = 270f, _red = 1f, _green = 0.5f;
    private string _name = "my_sign";
    private bool _large;
    private int _clicks;
    private Texture2D? _swatch;
    private Action<int>? _settings, _notes;

    /// <summary>Builds the demo scene: one object carrying the demo.</summary>
    public static void Build(Runtime runtime)
    {
        runtime.MakeCurrent();
        new SceneObject("GUI Demo").AddComponent<GuiDemo>();
    }

    protected override void OnStart()
    {
        _swatch = new Texture2D(32, 32) { Name = "swatch" };
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
            _swatch.Pixels[y * 32 + x] = new Rgba8((byte)(x * 8), (byte)(y * 8), 160, 255);
        _swatch.Apply();
        _settings = Settings;
        _notes = Notes;
    }

    // The swatch is the demo's own: it goes with the demo rather than waiting for the renderer to find it unused.
    protected override void OnDestroy() => DestroyImmediate(_swatch);

    protected override void OnGui()
    {
        // Fixed sizes are the demo's own; it grows them with the skin so the larger text still fits.
        _scale = _large ? 2f : 1f;
        GuiSystem.Of(Runtime).DefaultSkin.Scale = _scale;
        _windowRect = Gloam.Engine.UI.Gui.Window(0, _windowRect with { Width = 320f * _scale, Height = 430f * _scale }, _settings!, "Settings");
        _notesRect = Gloam.Engine.UI.Gui.Window(1, _notesRect with { X = _windowRect.XMax + 40f, Width = 260f * _scale, Height = 150f * _scale }, _notes!, "Notes");

        RefreshFigures();
        GuiLayout.BeginArea(new Rect(Screen.Width * 0.55f, Screen.Height * 0.45f, 260f * _scale, 120f * _scale));
        GuiLayout.Label(_frameText);
        GuiLayout.Label(_rateText);
        GuiLayout.Label(_controlsText);
        GuiLayout.EndArea();

        float s = _scale;
        Gloam.Engine.UI.Gui.Box(new Rect(Screen.Width - 230f * s, 10f * s, 220f * s, 110f * s), "Draw Area");
        if (Gloam.Engine.UI.Gui.Button(new Rect(Screen.Width - 120f * s, 40f * s, 100f * s, 30f * s), "Recognize")) Count();
        Gloam.Engine.UI.Gui.Label(new Rect(10f, Screen.Height - 40f * s, 500f, 30f * s), _clicksText);

        // The virtual 600 × 450 screen of full-screen effects, stretched to the window.
        Gloam.Engine.UI.Gui.Matrix = System.Numerics.Matrix3x2.CreateScale(Screen.Width / 600f, Screen.Height / 450f);
        if (_swatch is not null) Gloam.Engine.UI.Gui.DrawTexture(new Rect(540f, 380f, 40f, 40f), _swatch);
    }

    private string _clicksText = "clicks: 0";
    private string _frameText = "", _rateText = "", _controlsText = "";
    private readonly Dictionary<int, string> _controlsTexts = [];
    private long _figuresFrame = -1;
    private double _figuresTime;

    /// <summary>The figures shown are real, read twice a second so the text is not rebuilt every frame.</summary>
    private void RefreshFigures()
    {
        long frame = Time.FrameCount;
        if (_figuresFrame >= 0 && frame - _figuresFrame < 30) return;
        double now = Time.RealtimeSinceStartup;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // The frame number and the real rate are new each time; the control count comes back to values seen, whose texts are kept.
        _frameText = string.Create(culture, $"Frame: \t\t{frame}");
        _rateText = _figuresFrame < 0 ? "Frames a second: \t…"
            : string.Create(culture, $"Frames a second: \t{(frame - _figuresFrame) / Math.Max(1e-6, now - _figuresTime):0}");
        _controlsText = Kept(_controlsTexts, GuiSystem.Of(Runtime).Controls.Count, "Controls drawn: \t");
        _figuresFrame = frame;
        _figuresTime = now;
    }

    private static string Kept(Dictionary<int, string> texts, int value, string prefix)
    {
        if (!texts.TryGetValue(value, out var text))
        {
            text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (texts.Count < 1024) texts[value] = text;
        }
        return text;
    }

    private void Count()
    {
        _clicks++;
        _clicksText = "clicks: " + _clicks;
    }

    private void Settings(int id)
    {
        if (GuiLayout.Button("Clear Lights")) Count();
        if (GuiLayout.Button("Camera Color")) _selection = -1;
        GuiLayout.Space(10f);
        _selection = GuiLayout.SelectionGrid(_selection, Entries, 1);
        GuiLayout.Space(10f);
        Row("Radius", ref _radius, 1f, 25f, _scale);
        Row("Cone Angle", ref _cone, 360f, 0f, _scale);
        Row("Red", ref _red, 0f, 1f, _scale);
        Row("Green", ref _green, 0f, 1f, _scale);
        GuiLayout.BeginHorizontal();
        GuiLayout.Label("Add as: ", GuiLayout.Width(80f * _scale));
        _name = GuiLayout.TextField(_name);
        GuiLayout.EndHorizontal();
        _large = GuiLayout.Toggle(_large, "200 % scale");
        Gloam.Engine.UI.Gui.DragWindow(new Rect(0f, 0f, 10000f, 10000f));
    }

    private static void Row(string label, ref float value, float left, float right, float scale)
    {
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(label, GuiLayout.Width(80f * scale));
        value = GuiLayout.HorizontalSlider(value, left, right);
        GuiLayout.EndHorizontal();
    }

    private void Notes(int id)
    {
        GuiLayout.Label("Drag either window by its body.");
        GuiLayout.BeginHorizontal();
        float side = 40f * _scale;
        if (_swatch is not null) Gloam.Engine.UI.Gui.DrawTexture(GuiLayout.GetRect(side, side, GuiLayout.Width(side), GuiLayout.Height(side)), _swatch);
        GuiLayout.Box("a box", GuiLayout.Height(side));
        GuiLayout.EndHorizontal();
        Gloam.Engine.UI.Gui.DragWindow();
    }
}
