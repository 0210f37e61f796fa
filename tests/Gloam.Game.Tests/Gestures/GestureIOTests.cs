/*
 * Pins down the gesture file format from both sides, the writer's exact bytes and the reader's
 * tolerance and errors. Most tests write a gesture to a temporary file or build a document as
 * text, read it back through GestureIO and compare points, names or messages. ReadDocument returns
 * the raw name and points, while the ReadGesture methods also clean the name and build a Gesture
 * from resampled points, so a test's choice between them decides what it sees. The second class
 * covers damaged or unusual files on disk, down to loading a whole folder.
 */
using System.Text;
using System.Xml;
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

public class GestureIOTests
{
    /// <summary>
    /// Reads the text back before returning, because the temporary folder is removed as the method
    /// ends.
    /// </summary>
    private static string Write(Point[] points, string name)
    {
        using var folder = new TempFolder();
        string path = folder.File("g.xml");
        GestureIO.WriteGesture(points, name, path);
        return File.ReadAllText(path, new UTF8Encoding(false));
    }

    /// <summary>
    /// Wraps a body in the same header and root element that the writer produces. The name goes in
    /// as it is, without escaping, so it has to be valid attribute text already.
    /// </summary>
    private static string Document(string body, string name = "g")
        => "<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n<Gesture Name = \"" + name + "\">\n" + body + "</Gesture>\n";

    [Fact]
    public void Writer_produces_the_document_byte_for_byte()
    {
        using var folder = new TempFolder();
        string path = folder.File("two-strokes.xml");
        Point[] points = [new(1, -2, 0), new(12.5f, -3, 0), new(0.25f, 4, 1), new(5, 6, 1), new(7, 8, 1)];

        GestureIO.WriteGesture(points, "two", path);

        string expected =
            "<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n" +
            "<Gesture Name = \"two\">\n" +
            "\t<Stroke>\n" +
            "\t\t<Point X = \"1\" Y = \"-2\" T = \"0\" Pressure = \"0\" />\n" +
            "\t\t<Point X = \"12.5\" Y = \"-3\" T = \"0\" Pressure = \"0\" />\n" +
            "\t</Stroke>\n" +
            "\t<Stroke>\n" +
            "\t\t<Point X = \"0.25\" Y = \"4\" T = \"0\" Pressure = \"0\" />\n" +
            "\t\t<Point X = \"5\" Y = \"6\" T = \"0\" Pressure = \"0\" />\n" +
            "\t\t<Point X = \"7\" Y = \"8\" T = \"0\" Pressure = \"0\" />\n" +
            "\t</Stroke>\n" +
            "</Gesture>\n";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(path)); // no byte-order mark, LF only
    }

    /// <summary>
    /// A new stroke starts wherever the id differs from the point before, and the reader numbers
    /// strokes in order of appearance: ids 3, 3, 7 come back as 0, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 1, 1, 1 }, new[] { 0, 0, 1, 1, 1 })]
    [InlineData(new[] { 3, 3, 7 }, new[] { 0, 0, 1 })]
    [InlineData(new[] { 0, 1, 0 }, new[] { 0, 1, 2 })] // runs, not ids, make strokes
    [InlineData(new[] { 5 }, new[] { 0 })]
    public void Strokes_are_written_as_runs_and_read_back_numbered_from_zero(int[] written, int[] read)
    {
        var points = new Point[written.Length];
        for (int i = 0; i < points.Length; i++) points[i] = new Point(i, -i, written[i]);

        string xml = Write(points, "s");
        var (_, back) = GestureIO.ReadDocument(xml);

        Assert.Equal(read.Length, back.Length);
        for (int i = 0; i < read.Length; i++)
        {
            Assert.Equal(read[i], back[i].StrokeID);
            Assert.Equal(points[i].X, back[i].X);
            Assert.Equal(points[i].Y, back[i].Y);
        }
        // Splitting on a marker gives one piece more than there are markers, so the length less
        // one is the number of stroke elements.
        int strokeElements = xml.Split("\t<Stroke>\n").Length - 1;
        // Strokes are numbered from zero, so the last id plus one is how many there must be.
        Assert.Equal(read[^1] + 1, strokeElements);
        Assert.Equal(strokeElements, xml.Split("\t</Stroke>\n").Length - 1);
    }

    [Theory]
    [InlineData(1f / 3f, "", "0.3333333")]
    [InlineData(12.5f, "", "12.5")]
    [InlineData(-3f, "", "-3")]
    [InlineData(0.25f, "", "0.25")]
    [InlineData(1e-5f, "", "1E-05")]
    [InlineData(1.5e8f, "", "1.5E+08")]
    [InlineData(1234567f, "", "1234567")]
    [InlineData(1f / 3f, "de-DE", "0,3333333")]
    [InlineData(-12.5f, "fr-FR", "-12,5")]
    public void Coordinates_are_written_in_the_current_culture_and_read_back(float value, string culture, string text)
    {
        // Sets the culture for both the writing and the reading, as the decimal mark depends on
        // it: one third is 0.3333333 in the invariant culture and 0,3333333 in German.
        using var scope = new CultureScope(culture);

        string xml = Write([new Point(value, value, 0)], "n");
        var (_, back) = GestureIO.ReadDocument(xml);

        Assert.Contains($"<Point X = \"{text}\" Y = \"{text}\" T = \"0\" Pressure = \"0\" />", xml);
        // The text holds about seven digits, so the value read must equal the parsed text exactly
        // but the original only within a relative tolerance of one millionth.
        Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.CurrentCulture), back[0].X);
        Assert.Equal(value, back[0].Y, MathF.Abs(value) * 1e-6f);
    }

    /// <summary>
    /// Only the last tilde and what follows it are removed, so "a~b~c" keeps "a~b" and a lone tilde
    /// leaves nothing. Underscores become blanks as well, so "x_y~1" is read as "x y".
    /// </summary>
    [Theory]
    [InlineData("circle~3", "circle")]
    [InlineData("a~b~c", "a~b")]
    [InlineData("five_point_star", "five point star")]
    [InlineData("x_y~1", "x y")]
    [InlineData("~", "")]
    [InlineData("my sign", "my sign")]
    public void Stored_names_are_cut_at_the_last_tilde_and_read_underscores_as_blanks(string stored, string read)
    {
        var gesture = GestureIO.ReadGestureFromXML(Write(Clouds.Line(0, 0, 10, 0, 3), stored));

        Assert.Equal(read, gesture.Name);
    }

    /// <summary>
    /// A greater-than sign and an apostrophe are legal inside a double-quoted attribute and stay as
    /// they are. The names hold no tilde or underscore, which the reader would change on the way
    /// back.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", "say &quot;hi&quot;")]
    [InlineData("salt & pepper", "salt &amp; pepper")]
    [InlineData("a<b>c", "a&lt;b>c")]
    [InlineData("é/ß 'ok'", "é/ß 'ok'")]
    public void Reserved_characters_in_names_become_entity_references_and_round_trip(string name, string written)
    {
        string xml = Write(Clouds.Line(0, 0, 10, 0, 3), name);

        Assert.Contains($"<Gesture Name = \"{written}\">\n", xml);
        Assert.Equal(name, GestureIO.ReadGestureFromXML(xml).Name);
    }

    [Fact]
    public void Document_without_gesture_element_gives_the_empty_name()
    {
        var gesture = GestureIO.ReadGestureFromXML("<Stroke><Point X=\"1\" Y=\"2\"/><Point X=\"3\" Y=\"4\"/></Stroke>");

        Assert.Equal("", gesture.Name);
        // Two points go in and the full sampling resolution comes out, because building the
        // Gesture resamples the drawing.
        Assert.Equal(Gesture.SamplingResolution, gesture.Points.Length);
    }

    [Fact]
    public void Points_outside_strokes_and_other_elements_are_read_loosely()
    {
        // Traced in order: the first point precedes any stroke and gets id −1, the unknown element
        // and the lower-case "point" are passed over, and the point in the first stroke gets id 0.
        // The second Gesture element then replaces the name taken from the first.
        var (name, points) = GestureIO.ReadDocument(
            "<Root><Point X=\"1\" Y=\"2\"/><Gesture Name=\"first\"/><Other X=\"9\"/><Stroke><point X=\"5\" Y=\"5\"/>" +
            "<Point X=\"3\" Y=\"4\"/></Stroke><Gesture Name=\"last\"/></Root>");

        Assert.Equal("last", name);
        Assert.Equal([new Point(1, 2, -1), new Point(3, 4, 0)], points);
    }

    /// <summary>
    /// Pairs a document with a piece of the message it must cause. Rows with a fault in the body
    /// use the Document helper; those with a fault in the root element are written out in full.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { Document("\t<Stroke>\n\t</Stroke>\n"), "no \"Point\"" },
        { Document("\t<Stroke>\n\t\t<Point Y = \"1\" />\n\t</Stroke>\n"), "no \"X\" attribute" },
        { Document("\t<Stroke>\n\t\t<Point X = \"1\" />\n\t</Stroke>\n"), "no \"Y\" attribute" },
        { Document("\t<Stroke>\n\t\t<Point X = \"one\" Y = \"1\" />\n\t</Stroke>\n"), "\"one\", which is not a number" },
        { Document("\t<Stroke>\n\t\t<Point X = \"NaN\" Y = \"1\" />\n\t</Stroke>\n"), "not a finite position" },
        { "<Gesture>\n<Stroke><Point X=\"1\" Y=\"1\"/></Stroke></Gesture>", "no \"Name\" attribute" },
        { Document("\t<Stroke>\n\t\t<Point X = \"1\" Y = \"1\" />\n"), "not a well-formed gesture document" },
        { "", "not a well-formed gesture document" },
        { "<Gesture Name = \"a\"><Point X=\"1\" Y=\"1\"/>", "not a well-formed gesture document" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Unreadable_documents_fail_with_a_clear_error(string xml, string reason)
    {
        // Assert.Throws accepts only this exact type, so an XML or number parsing exception that
        // escaped unwrapped would fail the test.
        var ex = Assert.Throws<GestureFormatException>(() => GestureIO.ReadGestureFromXML(xml));

        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// Covers an entity defined inside the document, a type declaration pointing to a file, and an
    /// entity whose content is a file.
    /// </summary>
    public static TheoryData<string> DocumentsWithTypeDeclarations => new()
    {
        "<?xml version=\"1.0\"?>\n<!DOCTYPE Gesture [<!ENTITY n \"evil\">]>\n<Gesture Name = \"&n;\"><Stroke><Point X=\"1\" Y=\"1\"/></Stroke></Gesture>",
        "<?xml version=\"1.0\"?>\n<!DOCTYPE Gesture SYSTEM \"file:///etc/passwd\">\n<Gesture Name = \"a\"><Stroke><Point X=\"1\" Y=\"1\"/></Stroke></Gesture>",
        "<!DOCTYPE Gesture [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><Gesture Name=\"&x;\"><Point X=\"1\" Y=\"1\"/></Gesture>",
    };

    [Theory]
    [MemberData(nameof(DocumentsWithTypeDeclarations))]
    public void Document_type_declarations_are_refused(string xml)
    {
        var ex = Assert.Throws<GestureFormatException>(() => GestureIO.ReadGestureFromXML(xml));

        Assert.Contains("DTD", ex.Message);
    }

    [Fact]
    public void Reader_is_closed_after_success_and_after_failure()
    {
        // The caller makes these readers, but ReadGesture takes them over: it closes them on both
        // paths, so a caller cannot go on reading afterwards.
        var good = XmlReader.Create(new StringReader(Document("\t<Stroke>\n\t\t<Point X = \"1\" Y = \"1\" />\n\t</Stroke>\n")));
        var bad = XmlReader.Create(new StringReader(Document("\t<Stroke>\n\t</Stroke>\n")));

        GestureIO.ReadGesture(good);
        Assert.Throws<GestureFormatException>(() => GestureIO.ReadGesture(bad));

        Assert.Equal(ReadState.Closed, good.ReadState);
        Assert.Equal(ReadState.Closed, bad.ReadState);
    }

    [Fact]
    public void File_reader_honours_a_byte_order_mark_and_names_the_file_on_error()
    {
        using var folder = new TempFolder();
        string good = folder.File("bom.xml"), bad = folder.File("broken.xml");
        // An encoding made with true writes the byte-order mark at the start of the file, and the
        // accented letter shows that the text after it is still read as UTF-8.
        File.WriteAllText(good, Document("\t<Stroke>\n\t\t<Point X = \"1\" Y = \"1\" />\n\t\t<Point X = \"2\" Y = \"1\" />\n\t</Stroke>\n", "bom_é"), new UTF8Encoding(true));
        File.WriteAllText(bad, "<Gesture Name = \"x\"><Point X=\"1\"");

        Assert.Equal("bom é", GestureIO.ReadGestureFromFile(good).Name);
        var ex = Assert.Throws<GestureFormatException>(() => GestureIO.ReadGestureFromFile(bad));
        Assert.Contains("broken.xml", ex.Message);
        // A missing file keeps its own exception type and is not reported as a format error, so
        // callers can tell the two apart.
        Assert.Throws<FileNotFoundException>(() => GestureIO.ReadGestureFromFile(folder.File("missing.xml")));
    }

    [Fact]
    public void Writer_replaces_the_whole_file()
    {
        using var folder = new TempFolder();
        string path = folder.File("g.xml");
        // The first gesture is much longer than the second, so a writer that overwrote without
        // truncating would leave old points behind the new closing tag.
        GestureIO.WriteGesture(Clouds.Line(0, 0, 1, 1, 20), "long", path);

        GestureIO.WriteGesture([new Point(1, 1, 0)], "short", path);

        Assert.EndsWith("<Point X = \"1\" Y = \"1\" T = \"0\" Pressure = \"0\" />\n\t</Stroke>\n</Gesture>\n", File.ReadAllText(path));
        Assert.Equal("short", GestureIO.ReadGestureFromFile(path).Name);
    }

    /// <summary>
    /// The id −1 is what the reader gives to points outside strokes, so such points cannot be
    /// written again as they are. The name in the last row ends in a control character that XML 1.0
    /// does not allow.
    /// </summary>
    public static TheoryData<Point[], string, string> UnwritableGestures => new()
    {
        { [], "g", "no points" },
        { [new Point(0, 0, -1)], "g", "stroke id -1" },
        { [new Point(float.NaN, 0, 0)], "g", "not a finite position" },
        { [new Point(0, 0, 0)], "bell\u0007", "cannot carry" },
    };

    [Theory]
    [MemberData(nameof(UnwritableGestures))]
    public void Writer_refuses_what_it_could_not_read_back_and_leaves_no_file(Point[] points, string name, string reason)
    {
        using var folder = new TempFolder();
        string path = folder.File("g.xml");

        var ex = Assert.Throws<ArgumentException>(() => GestureIO.WriteGesture(points, name, path));

        Assert.Contains(reason, ex.Message);
        Assert.False(File.Exists(path));
    }
}

/// <summary>
/// Reads files from disk rather than strings, since encoding errors, the file's name in a message
/// and special files only occur there.
/// </summary>
public class GestureFileSafetyTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-gesture-files");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// A minimal readable document. One bad row is made from it by replacing the declared encoding,
    /// so the lower-case "utf-8" has to stay in the text.
    /// </summary>
    private const string Good = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Gesture Name = \"dot\"><Stroke><Point X = \"1\" Y = \"2\" /></Stroke></Gesture>\n";

    /// <summary>
    /// In the first row the byte 0xE9 would open a longer UTF-8 sequence, but a quotation mark
    /// follows it, so the text cannot be decoded. The huge value ends in a letter, which keeps it
    /// from being a number at any length.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "invalid UTF-8", [.. System.Text.Encoding.UTF8.GetBytes("<Gesture Name = \"caf"), 0xE9, .. System.Text.Encoding.UTF8.GetBytes("\"><Point X=\"1\" Y=\"1\"/></Gesture>")], "is not valid UTF-8 text" },
        { "another encoding declared", System.Text.Encoding.UTF8.GetBytes(Good.Replace("utf-8", "ISO-8859-1")), "declares the encoding \"ISO-8859-1\"; gesture documents are UTF-8" },
        { "a huge value", System.Text.Encoding.UTF8.GetBytes($"<Gesture Name = \"x\"><Point X = \"{new string('9', 50_000)}z\" Y = \"1\" /></Gesture>"), "which is not a number" },
        { "a document type", System.Text.Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?>\n<!DOCTYPE Gesture [<!ENTITY a \"b\">]>\n<Gesture Name=\"&a;\"/>"), "document type declarations (DTDs) are not allowed in gesture documents" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_one_short_error_naming_it(string what, byte[] content, string expected)
    {
        var path = Path.Combine(_dir.FullName, "bad.xml");
        File.WriteAllBytes(path, content);

        var ex = Assert.Throws<GestureFormatException>(() => GestureIO.ReadGestureFromFile(path));
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {ex.Message}");
        Assert.StartsWith($"gesture file '{path}': ", ex.Message);
        // The limit includes the path, so the 50,000-digit value cannot be repeated in full in the
        // message.
        Assert.True(ex.Message.Length < 300, $"{what}: {ex.Message.Length} characters");
        // The platform's own exception for a document type advises changing XmlReaderSettings,
        // which means nothing to someone holding a bad file; that text must not be passed on.
        Assert.DoesNotContain("XmlReaderSettings", ex.Message);
    }

    [Fact]
    public void A_pipe_named_like_a_gesture_is_skipped_and_the_rest_load()
    {
        // Elsewhere the test returns at once and passes without checking anything, as it relies on
        // the mkfifo command.
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(_dir.FullName, "a.xml"), Good);
        // Waits for the command to end so that the pipe exists before the folder is loaded.
        // Opening a pipe that has no writer blocks, so a loader that tried to read it would hang
        // here.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir.FullName, "b.xml"))) mk.WaitForExit();
        var errors = new List<string>();

        var loaded = GestureFolder.Load(_dir.FullName, errors.Add);

        Assert.Equal("dot", Assert.Single(loaded).Gesture.Name);
        // Exactly one error, for the pipe, and exactly one gesture, from a.xml: the skipped entry
        // neither ends the load nor is passed over in silence.
        Assert.Contains("b.xml': is not an ordinary file", Assert.Single(errors));
    }
}
