/*
 * Checks the report that classifies gesture drawings against a folder of templates, and the one
 * that tests the templates against each other. The constructor writes five templates into a folder
 * made anew for each test: two level or almost level lines, two upright or almost upright ones and
 * a cross. The tests then pass _lines.Add and _errors.Add to GestureSetReport as its two outputs
 * and assert on what the lists gathered. Numbers are written and read in the current culture, so
 * the tests that check scores or percentages set it first with a CultureScope.
 */
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

public class GestureSetReportTests : IDisposable
{
    private readonly TempFolder _templates = new();
    private readonly TempFolder _drawings = new();
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];

    /// <summary>
    /// The flat and tall templates come in pairs, so either one still has a near twin when it is
    /// held out. The cross has two strokes, numbered 0 and 1, and no twin.
    /// </summary>
    public GestureSetReportTests()
    {
        GestureIO.WriteGesture(Clouds.Line(0, 0, 100, 0, 5), "flat", _templates.File("flat-1.xml"));
        GestureIO.WriteGesture(Clouds.Line(0, 0, 100, 2, 5), "flat", _templates.File("flat-2.xml"));
        GestureIO.WriteGesture(Clouds.Line(0, 0, 0, 100, 5), "tall", _templates.File("tall-1.xml"));
        GestureIO.WriteGesture(Clouds.Line(0, 0, 2, 100, 5), "tall", _templates.File("tall-2.xml"));
        GestureIO.WriteGesture([.. Clouds.Line(0, 0, 100, 100, 5), .. Clouds.Line(100, 0, 0, 100, 5, 1)], "cross", _templates.File("z-cross.xml"));
    }

    public void Dispose()
    {
        _templates.Dispose();
        _drawings.Dispose();
    }

    [Fact]
    public void Classify_names_each_file_its_gesture_its_class_and_score_and_skips_bad_files()
    {
        using var culture = new CultureScope("");
        string good = _drawings.File("mine.xml"), bad = _drawings.File("bad.xml");
        // The underscore in my_flat comes back as a space: the line asserted below reads "my
        // flat".
        GestureIO.WriteGesture(Clouds.Line(10, 10, 200, 12, 9), "my_flat", good);
        File.WriteAllText(bad, "<Gesture Name = \"x\">");
        File.WriteAllText(_templates.File("broken.xml"), "<Gesture");

        GestureSetReport.Classify(_templates.Path, [bad, good, _drawings.File("missing.xml")], _lines.Add, _errors.Add);

        var line = Assert.Single(_lines);
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(good) + "\tname \"my flat\"\tclass \"flat\"\tscore 0\\.9\\d*$", line);
        // The template folder's error comes first, then those of the drawings in argument order,
        // and none of the three stops the good file from being reported.
        Assert.Equal(3, _errors.Count);
        Assert.Contains("broken.xml", _errors[0]);
        Assert.Contains("bad.xml", _errors[1]);
        Assert.Contains("missing.xml", _errors[2]);
    }

    [Fact]
    public void Classify_keeps_the_order_of_the_files_and_the_culture_on_all_cores()
    {
        // Written and read with a decimal comma: a worker thread reading in another culture would refuse every file.
        using var culture = new CultureScope("de-DE");
        // The shared templates were written in the constructor, before the culture changed, so
        // this test writes its own set under de-DE.
        using var templates = new TempFolder();
        GestureIO.WriteGesture(Clouds.Line(0, 0, 100, 1.5f, 5), "flat", templates.File("flat.xml"));
        GestureIO.WriteGesture(Clouds.Line(0, 0, 1.5f, 100, 5), "tall", templates.File("tall.xml"));
        var files = new List<string>();
        var expectedLines = new List<string>();
        var expectedErrors = new List<string>();
        // Counting down makes the argument order the reverse of the name order, so output sorted
        // by name would fail. The nine indices with i % 7 == 3 (3, 10, … 59) become unreadable
        // files, which leaves 51 expected lines.
        for (int i = 59; i >= 0; i--)
        {
            string file = _drawings.File($"drawing-{i:00}.xml");
            files.Add(file);
            if (i % 7 == 3)
            {
                File.WriteAllText(file, "<Gesture");
                expectedErrors.Add(file);
                continue;
            }
            bool flat = i % 2 == 0;
            GestureIO.WriteGesture(flat ? Clouds.Line(0, 0, 100, 2.5f, 6) : Clouds.Line(0, 0, 2.5f, 100, 6), "d", file);
            expectedLines.Add($"{file}\tname \"d\"\tclass \"{(flat ? "flat" : "tall")}\"\tscore 0,9");
        }

        GestureSetReport.Classify(templates.Path, files, _lines.Add, _errors.Add);

        Assert.Equal(expectedLines.Count, _lines.Count);
        // The expected text stops after 0,9, so the remaining digits of the score are left open.
        for (int i = 0; i < _lines.Count; i++) Assert.StartsWith(expectedLines[i], _lines[i]);
        Assert.Equal(expectedErrors.Count, _errors.Count);
        for (int i = 0; i < _errors.Count; i++) Assert.Contains(expectedErrors[i], _errors[i]);
    }

    [Fact]
    public void Check_lists_the_misses_and_the_leave_one_out_accuracy()
    {
        using var culture = new CultureScope("");
        int correct = GestureSetReport.Check(_templates.Path, _lines.Add, _errors.Add);

        // The lone cross has no other cross to be recognised by.
        Assert.Equal(4, correct);
        Assert.Equal(2, _lines.Count);
        Assert.StartsWith(_templates.File("z-cross.xml") + "\tname \"cross\"\tclassified as \"", _lines[0]);
        Assert.Equal("leave-one-out: 4 of 5 right (80.0 %)", _lines[1]);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Missing_template_folder_is_named()
    {
        var ex = Assert.Throws<DirectoryNotFoundException>(() => GestureSetReport.Check(_templates.File("nope"), _lines.Add, _errors.Add));

        Assert.Contains("nope", ex.Message);
    }
}
