using System.Globalization;
using System.Text;
using System.Xml;

namespace Gloam.Game.Gestures;

/// <summary>
/// Reads and writes gesture documents: one small XML document per gesture, its name on "Gesture" and its points grouped
/// into "Stroke" elements. Coordinates are written and parsed in the current culture's number format.
/// </summary>
public static class GestureIO
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes one gesture document to <paramref name="fileName"/>, replacing the file; the raw points are written as given.</summary>
    /// <exception cref="ArgumentException">No points, the first point's stroke is -1, a coordinate is not finite, or the name holds a character XML cannot carry.</exception>
    public static void WriteGesture(Point[] points, string gestureName, string fileName)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(fileName);
        gestureName ??= "";
        if (points.Length == 0)
            throw new ArgumentException($"gesture '{gestureName}' has no points to write to '{fileName}'", nameof(points));
        if (points[0].StrokeID == -1)
            throw new ArgumentException($"gesture '{gestureName}': the first point has stroke id -1; strokes start at 0", nameof(points));
        for (int i = 0; i < points.Length; i++)
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
                throw new ArgumentException($"gesture '{gestureName}': point {i} {points[i]} is not a finite position", nameof(points));
        try { XmlConvert.VerifyXmlChars(gestureName); }
        catch (XmlException)
        {
            throw new ArgumentException($"gesture name '{gestureName}' holds a character that an XML document cannot carry", nameof(gestureName));
        }

        // The whole document is built first, so a failing write never leaves half a stroke behind a good header.
        var text = new StringBuilder(64 + points.Length * 56);
        text.Append("<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n");
        text.Append("<Gesture Name = \"").Append(EscapeAttribute(gestureName)).Append("\">\n");
        int currentStroke = -1;
        var culture = CultureInfo.CurrentCulture;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i].StrokeID != currentStroke)
            {
                if (i >= 1) text.Append("\t</Stroke>\n");
                text.Append("\t<Stroke>\n");
                currentStroke = points[i].StrokeID;
            }
            text.Append("\t\t<Point X = \"").Append(FormatNumber(points[i].X, culture))
                .Append("\" Y = \"").Append(FormatNumber(points[i].Y, culture))
                .Append("\" T = \"0\" Pressure = \"0\" />\n");
        }
        text.Append("\t</Stroke>\n");
        text.Append("</Gesture>\n");
        Gloam.Engine.Core.OutputFile.WriteAllBytes(fileName, Utf8NoBom.GetBytes(text.ToString()));
    }

    /// <summary>The general form of a 32-bit float with at most 7 significant digits (12.5, -3, 1E-05).</summary>
    internal static string FormatNumber(float value, IFormatProvider culture) => value.ToString("G7", culture);

    private static string EscapeAttribute(string name)
    {
        if (name.AsSpan().IndexOfAny("&<\"") < 0) return name;
        var sb = new StringBuilder(name.Length + 16);
        foreach (char ch in name)
        {
            switch (ch)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '"': sb.Append("&quot;"); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads one gesture document held in <paramref name="xml"/> (a text resource, for instance).</summary>
    /// <exception cref="GestureFormatException">The document cannot be read as a gesture; the message says where.</exception>
    public static Gesture ReadGestureFromXML(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        return ReadGesture(XmlReader.Create(new StringReader(xml), ReaderSettings()));
    }

    /// <summary>Reads one gesture document from the file <paramref name="fileName"/> (UTF-8; a byte-order mark is honoured).</summary>
    /// <exception cref="GestureFormatException">The document cannot be read as a gesture; the message names the file.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static Gesture ReadGestureFromFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        try { return ReadGestureFromXML(ReadText(fileName)); }
        catch (GestureFormatException ex) { throw new GestureFormatException($"gesture file '{fileName}': {ex.Message}", ex); }
    }

    /// <summary>Largest gesture file read, in bytes: some hundred thousand points.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Only ordinary files of a sane size, strictly UTF-8 (a byte-order mark is fine): a pipe named "*.xml" would wait
    // for a writer forever, and a wrong encoding would read as the wrong letters.
    private static string ReadText(string fileName)
    {
        if (!File.Exists(fileName)) throw new FileNotFoundException($"gesture file '{fileName}' does not exist", fileName);
        if (!Gloam.Engine.Core.RegularFile.Is(fileName)) throw new GestureFormatException("is not an ordinary file");
        long length = new FileInfo(fileName).Length;
        if (length > MaxFileBytes) throw new GestureFormatException($"is {length:N0} bytes, more than the {MaxFileBytes:N0} a gesture file may have");
        var bytes = File.ReadAllBytes(fileName);
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException) { throw new GestureFormatException("is not valid UTF-8 text"); }
    }

    private static XmlReaderSettings ReaderSettings() => new()
    {
        // Gesture files come from users: no document type declarations, so no entity expansion and no external fetches.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        CloseInput = true,
    };

    /// <summary>
    /// Reads a gesture from an open XML reader and closes it, whether or not the read succeeds. Elements are told apart
    /// by name: "Gesture" sets the name (cut before its last "~", "_" read as blanks), "Stroke" starts the next stroke,
    /// "Point" adds a point to the current stroke; nesting is not checked.
    /// </summary>
    /// <exception cref="GestureFormatException">Not well-formed, "Gesture" without "Name", "Point" without a numeric "X" or "Y", or no point at all.</exception>
    public static Gesture ReadGesture(XmlReader reader)
    {
        var (name, points) = ReadDocument(reader);
        try { return new Gesture(points, name); }
        catch (ArgumentException ex) { throw new GestureFormatException(ex.Message, ex); }
    }

    /// <summary>The raw points and the name a document holds, before they make a gesture; closes the reader.</summary>
    internal static (string Name, Point[] Points) ReadDocument(XmlReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        try
        {
            var points = new List<Point>();
            int currentStroke = -1;
            string name = "";
            var culture = CultureInfo.CurrentCulture;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.XmlDeclaration)
                {
                    var encoding = reader.GetAttribute("encoding");
                    if (encoding is not null && !encoding.Equals("utf-8", StringComparison.OrdinalIgnoreCase) && !encoding.Equals("utf8", StringComparison.OrdinalIgnoreCase))
                        throw Error(reader, $"the document declares the encoding \"{Shorten(encoding)}\"; gesture documents are UTF-8");
                    continue;
                }
                if (reader.NodeType != XmlNodeType.Element) continue;
                switch (reader.Name)
                {
                    case "Gesture":
                        name = reader.GetAttribute("Name") ?? throw Error(reader, "the \"Gesture\" element has no \"Name\" attribute");
                        int tilde = name.LastIndexOf('~');
                        if (tilde >= 0) name = name[..tilde];
                        name = name.Replace('_', ' ');
                        break;
                    case "Stroke":
                        currentStroke++;
                        break;
                    case "Point":
                        float x = ParseCoordinate(reader, "X", culture);
                        float y = ParseCoordinate(reader, "Y", culture);
                        points.Add(new Point(x, y, currentStroke));
                        break;
                }
            }
            if (points.Count == 0) throw new GestureFormatException("the document has no \"Point\" element; a gesture needs at least one point");
            return (name, points.ToArray());
        }
        catch (XmlException ex)
        {
            // The reader's own advice on document types is for programmers; a user needs to know what is not allowed.
            string what = ex.Message.Contains("DTD", StringComparison.Ordinal)
                ? "document type declarations (DTDs) are not allowed in gesture documents"
                : Shorten(ex.Message, 160);
            throw new GestureFormatException("not a well-formed gesture document: " + what, ex);
        }
        finally
        {
            reader.Close();
        }
    }

    /// <summary>The raw content of a document held in memory, for tools that need the points as drawn.</summary>
    internal static (string Name, Point[] Points) ReadDocument(string xml)
        => ReadDocument(XmlReader.Create(new StringReader(xml), ReaderSettings()));

    private static float ParseCoordinate(XmlReader reader, string attribute, CultureInfo culture)
    {
        string text = reader.GetAttribute(attribute) ?? throw Error(reader, $"a \"Point\" has no \"{attribute}\" attribute");
        if (!float.TryParse(text, NumberStyles.Float, culture, out float value))
            throw Error(reader, $"\"{attribute}\" of a \"Point\" is \"{Shorten(text)}\", which is not a number");
        return value;
    }

    /// <summary>A value as it goes into a message: one line, at most <paramref name="most"/> characters.</summary>
    private static string Shorten(string text, int most = 40)
    {
        int newline = text.IndexOfAny(['\r', '\n']);
        if (newline >= 0) text = text[..newline];
        return text.Length <= most ? text : text[..most] + "…";
    }

    private static GestureFormatException Error(XmlReader reader, string what)
        => new(reader is IXmlLineInfo info && info.HasLineInfo() ? $"line {info.LineNumber}: {what}" : what);
}
