using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// The frame figures of the latest frames (step time, allocations, collections, and the drawing's calls, triangles
/// and texture switches) in the top-right corner. F3 shows and
/// hides it; the text is written twice a second into buffers of its own, so the overlay adds no garbage to the
/// figures it shows (with --stats it is up for the whole run).
/// </summary>
internal sealed class StatsOverlay : IOverlay
{
    private const int RefreshFrames = 30;
    private const float BaseTextSize = 15f;
    private const int LineCount = 5, LineLength = 96;
    private readonly char[][] _lines = [new char[LineLength], new char[LineLength], new char[LineLength], new char[LineLength], new char[LineLength]];
    private readonly int[] _lengths = new int[LineCount];
    private bool _written;
    private int _sinceRefresh = RefreshFrames;

    public bool Visible { get; set; }
    /// <summary>Size of the text against its base size (the window's UI scale).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// Reads F3 and, twice a second while shown, writes the figures: <paramref name="stats"/> holds step times,
    /// <paramref name="drawing"/> the draw counts per frame (their medians are shown).
    /// </summary>
    public void Update(InputState input, FrameStats stats, DrawFigures drawing)
    {
        if (input.GetKeyDown(Key.F3)) { Visible = !Visible; _sinceRefresh = RefreshFrames; }
        if (!Visible || ++_sinceRefresh < RefreshFrames) return;
        _sinceRefresh = 0;
        var s = stats.SummarizeRecent();
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        _lines[0].AsSpan().TryWrite(culture, $"step ms, last {s.Frames} frames", out _lengths[0]);
        // Numbers with a format go through their own TryFormat: the interpolated form allocates for each of them.
        var w = new LineWriter(_lines[1]);
        w.Text("min "); w.Number(s.MinMs, "0.00"); w.Text("  med "); w.Number(s.MedianMs, "0.00");
        w.Text("  p99 "); w.Number(s.P99Ms, "0.00"); w.Text("  max "); w.Number(s.MaxMs, "0.00");
        _lengths[1] = w.Length;
        w = new LineWriter(_lines[2]);
        w.Text("allocated "); w.Number(s.AllocatedBytes / 1024.0, "0.0"); w.Text(" KiB in this run");
        _lengths[2] = w.Length;
        _lines[3].AsSpan().TryWrite(culture, $"GC gen0 {s.Gen0}  gen1 {s.Gen1}  gen2 {s.Gen2}", out _lengths[3]);
        double calls = drawing.DrawCalls.SummarizeRecent().MedianMs, tris = drawing.Triangles.SummarizeRecent().MedianMs;
        double switches = drawing.TextureSwitches.SummarizeRecent().MedianMs;
        w = new LineWriter(_lines[4]);
        w.Text("draws "); w.Number(calls, "0"); w.Text("  triangles "); w.Number(tris, "0");
        w.Text("  texture switches "); w.Number(switches, "0");
        _lengths[4] = w.Length;
        _written = true;
    }

    /// <summary>Writes text and numbers one after another into a line's buffer; what does not fit is left out.</summary>
    private ref struct LineWriter(char[] buffer)
    {
        private readonly Span<char> _buffer = buffer;

        public int Length { get; private set; }

        public void Text(ReadOnlySpan<char> text)
        {
            int n = Math.Min(text.Length, _buffer.Length - Length);
            text[..n].CopyTo(_buffer[Length..]);
            Length += n;
        }

        public void Number(double value, ReadOnlySpan<char> format)
        {
            if (value.TryFormat(_buffer[Length..], out int written, format, System.Globalization.CultureInfo.InvariantCulture)) Length += written;
        }
    }

    /// <summary>Line <paramref name="i"/> as last written.</summary>
    internal ReadOnlySpan<char> Line(int i) => _lines[i].AsSpan(0, _lengths[i]);

    public void Draw(Runtime runtime)
    {
        if (!Visible || !_written) return;
        float size = MathF.Round(BaseTextSize * Scale), line = MathF.Round(size * 1.3f), pad = 8f * Scale;
        float width = 0f;
        for (int i = 0; i < LineCount; i++) width = MathF.Max(width, TextPainter.Measure(Line(i), size, FontFace.Mono));
        var panel = Panel(runtime.Screen, width, LineCount * line, pad);
        Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y, panel.Width, panel.Height), 0.08f, 6, new Color(6, 8, 12, 200));
        float x = panel.X + pad, y = panel.Y + pad * 0.5f;
        for (int i = 0; i < LineCount; i++)
        {
            TextPainter.Draw(Line(i), x, y, size, i == 0 ? Dim : Bright, FontFace.Mono);
            y += line;
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The overlay's backing in window pixels for text <paramref name="width"/> by <paramref name="height"/>: in the top
    /// right corner of the game's screen, clear of an editor's toolbar and panels; on a screen too narrow for it, from
    /// the screen's left edge rather than over the panel there.
    /// </summary>
    internal static Rect Panel(Screen screen, float width, float height, float pad)
    {
        var view = screen.ViewRect;
        float x = MathF.Max(view.X, view.XMax - width - pad * 3f);
        return new Rect(x, view.Y + pad * 0.5f, width + pad * 2f, height + pad);
    }

    private static readonly Rgba Bright = new(0.9f, 0.92f, 0.95f, 1f);
    private static readonly Rgba Dim = new(0.6f, 0.64f, 0.7f, 1f);
}
