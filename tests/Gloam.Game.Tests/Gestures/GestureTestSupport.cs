/*
 * Gives the gesture tests their shared fixtures: a scratch folder and a culture change, both
 * undone on Dispose, and point arrays to build gestures from.
 */
using System.Globalization;
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The new GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gloam-gesture-tests", Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// An IOException, say from a file still open, leaves the folder behind instead of failing the
    /// test; other exceptions get through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

/// <summary>Runs a block under another current culture.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change.
    /// </summary>
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture;
    public CultureScope(string name) => CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);
    public void Dispose() => CultureInfo.CurrentCulture = _saved;
}

internal static class Clouds
{
    public static Point[] Line(float x0, float y0, float x1, float y1, int count, int stroke = 0)
    {
        var p = new Point[count];
        for (int i = 0; i < count; i++)
        {
            // A single point would give 0 / 0, which is NaN, so t is 0 then. Line(0, 0, 100, 0, 5)
            // gives x = 0, 25, 50, 75, 100.
            float t = count == 1 ? 0 : i / (float)(count - 1);
            p[i] = new Point(x0 + t * (x1 - x0), y0 + t * (y1 - y0), stroke);
        }
        return p;
    }

    /// <summary>Random strokes of random points: rough scribbles, dots and repeated points included.</summary>
    public static Point[] Scribble(Random random)
    {
        int strokes = 1 + random.Next(3);
        var points = new List<Point>();
        for (int s = 0; s < strokes; s++)
        {
            int count = random.Next(10) == 0 ? 1 : 2 + random.Next(40);
            float x = random.Next(500), y = -random.Next(500);
            for (int i = 0; i < count; i++)
            {
                // About one step in eight does not move, which yields the repeated points.
                if (random.Next(8) != 0) { x += random.Next(-30, 31); y += random.Next(-30, 31); }
                points.Add(new Point(x, y, s));
            }
        }
        return points.ToArray();
    }
}
