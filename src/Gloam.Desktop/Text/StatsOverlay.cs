using Gloam.Desktop.Rendering;
using Gloam.Engine;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// The frame figures of the latest frames (step time, allocations, collections) in the top-right corner. F3 shows and
/// hides it; the text is rebuilt twice a second so the overlay itself adds no garbage every frame.
/// </summary>
internal sealed class StatsOverlay : IOverlay
{
    private const int RefreshFrames = 30;
    private const int TextSize = 20;
    private string[] _lines = [];
    private int _sinceRefresh = RefreshFrames;

    public bool Visible { get; set; }

    public void Update(InputState input, FrameStats stats)
    {
        if (input.GetKeyDown(Key.F3)) { Visible = !Visible; _sinceRefresh = RefreshFrames; }
        if (!Visible || ++_sinceRefresh < RefreshFrames) return;
        _sinceRefresh = 0;
        var s = stats.SummarizeRecent();
        _lines =
        [
            $"step ms, last {s.Frames} frames",
            $"min {s.MinMs:0.00}  med {s.MedianMs:0.00}  p99 {s.P99Ms:0.00}  max {s.MaxMs:0.00}",
            $"allocated {s.AllocatedBytes / 1024.0:0.0} KiB in this run",
            $"GC gen0 {s.Gen0}  gen1 {s.Gen1}  gen2 {s.Gen2}",
        ];
    }

    public void Draw(Runtime runtime)
    {
        if (!Visible || _lines.Length == 0) return;
        int width = 0;
        foreach (var line in _lines) width = Math.Max(width, Raylib.MeasureText(line, TextSize));
        int x = runtime.Screen.Width - width - 16, y = 8;
        Raylib.DrawRectangle(x - 8, y - 4, width + 16, _lines.Length * (TextSize + 4) + 8, new Color(0, 0, 0, 180));
        foreach (var line in _lines)
        {
            Raylib.DrawText(line, x, y, TextSize, new Color(230, 230, 230, 255));
            y += TextSize + 4;
        }
        Rlgl.DrawRenderBatchActive();
    }
}
