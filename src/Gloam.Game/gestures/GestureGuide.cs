using System.Globalization;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Game.Gestures;

/// <summary>
/// Explains the gesture sample beside its pad: a small drawing of every kind the training set knows (one template
/// each, added kinds too), the matched kind's template drawn faintly over the strokes after "Recognize" with the
/// result in large type, and after "Add" a line saying what was saved where. It reads the <see cref="Demo"/> on its
/// object and changes nothing of it.
/// </summary>
[GuiScreenPixels]
public sealed class GestureGuide : Component
{
    private const int ThumbnailPixels = 64;
    private const int OverlayPixels = 256;
    private const float CellLabelHeight = 16f;
    /// <summary>Seconds the "saved" line stays after an Add.</summary>
    private const float SavedLineSeconds = 6f;

    // Every text the GUI pass shows is made when what it says changes, not in the pass, which runs several times a frame.
    private readonly List<(string Kind, string Label, Texture2D Drawing)> _kinds = [];
    private readonly Dictionary<string, Texture2D> _overlays = new(StringComparer.Ordinal);
    private readonly GuiStyle _kindLabel = new("gesture kind") { FontSize = 11f, Alignment = TextAnchor.UpperCenter, Normal = new GuiStyleState { Text = new Rgba(0.78f, 0.8f, 0.86f, 1f) } };
    private readonly GuiStyle _headingStyle = new("gesture guide heading") { FontSize = 13f, Normal = new GuiStyleState { Text = new Rgba(0.9f, 0.88f, 0.8f, 1f) } };
    private readonly GuiStyle _result = new("gesture result") { FontSize = 26f, Normal = new GuiStyleState { Text = new Rgba(1f, 0.9f, 0.55f, 1f) } };
    private readonly GuiStyle _saved = new("gesture saved") { FontSize = 12f, Normal = new GuiStyleState { Text = new Rgba(0.7f, 0.95f, 0.75f, 1f) } };
    private Demo? _demo;
    private int _knownSetCount = -1;
    private string _heading = "";
    private string? _matchFor, _matchedKind, _resultText;
    private string? _savedLine;
    private double _savedAt;

    /// <summary>The kinds shown, in the order the training set first names them.</summary>
    internal IReadOnlyList<(string Kind, string Label, Texture2D Drawing)> Kinds => _kinds;
    /// <summary>The "saved" line showing now, or null.</summary>
    internal string? SavedLine => _savedLine is not null && Time.TimeAsDouble - _savedAt <= SavedLineSeconds ? _savedLine : null;

    /// <summary>Makes a drawing for each kind the training set gained since the last frame, and the "saved" line after an Add.</summary>
    protected override void OnUpdate()
    {
        _demo ??= GetComponent<Demo>();
        if (_demo is null) return;
        if (_demo.trainingSet.Count != _knownSetCount) Refresh(_demo);
        if (_demo.lastAddedFile is { } file)
        {
            _savedLine = $"Saved '{_demo.lastAddedName}' to {file}";
            _savedAt = Time.TimeAsDouble;
            _demo.lastAddedFile = null;
        }
    }

    private void Refresh(Demo demo)
    {
        _knownSetCount = demo.trainingSet.Count;
        foreach (var gesture in demo.trainingSet)
        {
            if (gesture.Name.Length == 0 || _kinds.Exists(k => k.Kind == gesture.Name)) continue;
            _kinds.Add((gesture.Name, gesture.Name.Replace('_', ' '), GestureDrawing.Render(gesture, ThumbnailPixels, new Rgba8(236, 232, 214, 255), thickness: 1.6f)));
        }
        _heading = $"The {_kinds.Count} kinds it knows:";
    }

    /// <summary>Draws the match over the strokes, the grid of kinds beside the pad and the "saved" line while it lasts.</summary>
    protected override void OnGui()
    {
        if (_demo is null) return;
        int w = Screen.Width, h = Screen.Height;
        DrawMatch(_demo, h);
        DrawKinds(_demo, w, h);
        if (SavedLine is { } saved) Gui.Label(new Rect(w - w / 3f + 10f, 190f, w / 3f - 20f, 20f), saved, _saved);
    }

    /// <summary>After "Recognize": the matched kind's template faintly over the strokes, and its name in large type.</summary>
    private void DrawMatch(Demo demo, int h)
    {
        if (!demo.recognized || demo.message is null || demo.points.Count == 0) return;
        string kind = Matched(demo.message);
        if (Template(demo, kind) is { } template)
        {
            if (!_overlays.TryGetValue(kind, out var overlay))
                _overlays[kind] = overlay = GestureDrawing.Render(template, OverlayPixels, new Rgba8(140, 200, 255, 255), thickness: 4f);
            var strokes = StrokeBounds(demo.points, h);
            // The template fills the drawing's box the way the recogniser compares them: same centre, longer side.
            float side = MathF.Max(strokes.Width, strokes.Height) * 1.1f;
            var box = new Rect(strokes.Center.X - side / 2f, strokes.Center.Y - side / 2f, side, side);
            var color = Gui.Color;
            Gui.Color = color with { A = color.A * 0.35f };
            Gui.DrawTexture(box, overlay);
            Gui.Color = color;
        }
        Gui.Label(new Rect(10f, h - 80f, 600f, 36f), _resultText, _result);
    }

    private void DrawKinds(Demo demo, int w, int h)
    {
        if (_kinds.Count == 0) return;
        float left = w - w / 3f + 10f, top = 220f, width = w / 3f - 20f, height = h - top - 10f;
        Gui.Label(new Rect(left, top - 20f, width, 18f), _heading, _headingStyle);
        int columns = Math.Max(1, (int)(width / 84f));
        int rows = (_kinds.Count + columns - 1) / columns;
        float cellW = width / columns, cellH = MathF.Min(height / rows, cellW + CellLabelHeight);
        float picture = MathF.Max(8f, MathF.Min(cellW, cellH - CellLabelHeight) - 8f);
        string? matched = demo.recognized && demo.message is not null ? Matched(demo.message) : null;
        for (int i = 0; i < _kinds.Count; i++)
        {
            var (kind, label, drawing) = _kinds[i];
            var cell = new Rect(left + i % columns * cellW, top + i / columns * cellH, cellW, cellH);
            if (kind == matched) GuiSystem.Active.Fill(cell, new Rgba(0.35f, 0.55f, 0.9f, 0.3f));
            Gui.DrawTexture(new Rect(cell.X + (cellW - picture) / 2f, cell.Y + 2f, picture, picture), drawing);
            Gui.Label(new Rect(cell.X, cell.Y + picture + 2f, cellW, CellLabelHeight), label, _kindLabel);
        }
    }

    /// <summary>The kind the result label <paramref name="message"/> names, and the large line for it, worked out once per result.</summary>
    private string Matched(string message)
    {
        if (!ReferenceEquals(message, _matchFor))
        {
            _matchFor = message;
            _matchedKind = MatchedKind(message);
            _resultText = _matchedKind == PointCloudRecognizer.NoMatch ? "No match" : "Looks like: " + _matchedKind.Replace('_', ' ');
        }
        return _matchedKind!;
    }

    /// <summary>The kind named by the sample's result label ("heart 0.93" gives "heart").</summary>
    internal static string MatchedKind(string message)
    {
        int space = message.LastIndexOf(' ');
        return space > 0 && float.TryParse(message.AsSpan(space + 1), NumberStyles.Float, CultureInfo.CurrentCulture, out _) ? message[..space] : message;
    }

    private static Gesture? Template(Demo demo, string kind)
    {
        foreach (var g in demo.trainingSet) if (g.Name == kind) return g;
        return null;
    }

    /// <summary>The drawn strokes' box in GUI pixels (origin top left): the sample keeps points as (x, −y) of the pointer.</summary>
    internal static Rect StrokeBounds(List<Point> points, int screenHeight)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, screenHeight + minY, maxX - minX, maxY - minY);
    }

    /// <summary>Destroys the drawings the guide made.</summary>
    protected override void OnDestroy()
    {
        foreach (var (_, _, drawing) in _kinds) Destroy(drawing);
        foreach (var overlay in _overlays.Values) Destroy(overlay);
    }
}
