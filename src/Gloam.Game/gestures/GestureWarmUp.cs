using System.Globalization;

namespace Gloam.Game.Gestures;

/// <summary>Gets the first-use costs of reading and matching gestures under way on background threads.</summary>
/// <remarks>
/// A command over a few hundred files lasts about as long as its first uses take: the number formats of the culture,
/// the XML reader, compiling the reading and the matching code. Each is started on a thread of its own as the command
/// begins, so they overlap one another and the listing of the folder instead of following one another on the first
/// file's path. Whatever a thread has not finished, the first real use simply waits for. The gestures scene starts
/// them too, so its first recognition finds the matcher compiled.
/// </remarks>
internal static class GestureWarmUp
{
    private const string Document = "<Gesture Name = \"warm-up\"><Stroke><Point X = \"0\" Y = \"0\" /><Point X = \"1\" Y = \"1\" /></Stroke></Gesture>";

    /// <summary>Starts the warm-up threads and returns at once.</summary>
    public static void Start()
    {
        Run(() => float.TryParse("0.5", NumberStyles.Float, CultureInfo.CurrentCulture, out _));
        Run(() => GestureIO.ReadGestureFromXML(Document));
        Run(() =>
        {
            var g = new Gesture([new Point(0, 0, 0), new Point(1, 1, 0)]);
            PointCloudRecognizer.Classify(g, [g, g]);
        });
    }

    private static void Run(Action warm) => new Thread(() => warm()) { IsBackground = true, Name = "gesture warm-up" }.Start();
}
