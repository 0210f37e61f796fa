using Gloam.Engine.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Loads the YAML of Gloam's files (scenes, templates, materials, clips) with limits checked before anything
/// recurses or expands: nesting depth, the number of nodes once aliases are counted out, and the text's size. Every
/// failure is one <see cref="SceneFileException"/> at a line, never an exception of the parser's own or a blown stack.
/// </summary>
internal static class YamlText
{
    /// <summary>Largest file read, in bytes: far above any hand-written scene, far below what hurts.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;
    /// <summary>Deepest nesting of lists and mappings.</summary>
    public const int MaxDepth = 64;
    /// <summary>Most nodes a document may stand for, each alias counted as the nodes it repeats.</summary>
    public const long MaxNodes = 1_000_000;

    /// <summary>Reads an ordinary file of at most <see cref="MaxFileBytes"/>; devices, pipes and folders are refused.</summary>
    public static string ReadFile(string path, string kind = "scene")
    {
        if (!File.Exists(path)) throw new SceneFileException(path, 1, Directory.Exists(path) ? "is a folder, not a file" : "file not found", kind: kind);
        if (!RegularFile.Is(path)) throw new SceneFileException(path, 1, "is not an ordinary file", kind: kind);
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) throw new SceneFileException(path, 1, $"is {length:N0} bytes, more than the {MaxFileBytes:N0} a file may have", kind: kind);
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, 1, "cannot be read: " + Shorten(ex.Message), ex, kind);
        }
    }

    /// <summary>Loads <paramref name="text"/> as YAML, checking the limits first; <paramref name="path"/> names it in messages.</summary>
    public static YamlStream Load(string text, string path, string kind = "scene")
    {
        if (text.Length > MaxFileBytes) throw new SceneFileException(path, 1, $"holds {text.Length:N0} characters, more than the {MaxFileBytes:N0} a file may have", kind: kind);
        Check(text, path, kind);
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException ex) { throw new SceneFileException(path, LineOf(ex.Start), "malformed YAML: " + Shorten(ex.Message), ex, kind); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new SceneFileException(path, 1, "malformed YAML: " + Shorten(ex.Message), ex, kind);
        }
        return stream;
    }

    /// <summary>Walks the parser's events, which never recurse, to check depth and size before the tree is built.</summary>
    private static void Check(string text, string path, string kind)
    {
        var parser = new Parser(new StringReader(text));
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        // Per open collection: the node count so far and its anchor.
        var open = new Stack<(long Count, string? Anchor)>();
        long total = 0;
        var last = Mark.Empty;
        try
        {
            while (parser.MoveNext())
            {
                var e = parser.Current!;
                last = e.End;
                switch (e)
                {
                    case AnchorAlias alias:
                        if (!sizes.TryGetValue(alias.Value.Value, out long repeated))
                            throw new SceneFileException(path, LineOf(e.Start), $"alias '*{alias.Value.Value}' names no anchor before it", kind: kind);
                        Count(repeated, e);
                        break;
                    case Scalar scalar:
                        Count(1, e);
                        if (!scalar.Anchor.IsEmpty) sizes[scalar.Anchor.Value] = 1;
                        break;
                    case NodeEvent start when e is SequenceStart or MappingStart:
                        if (open.Count >= MaxDepth)
                            throw new SceneFileException(path, LineOf(e.Start), $"lists and mappings nest deeper than {MaxDepth} levels", kind: kind);
                        open.Push((1, start.Anchor.IsEmpty ? null : start.Anchor.Value));
                        break;
                    case SequenceEnd or MappingEnd:
                        var (count, anchor) = open.Pop();
                        if (anchor is not null) sizes[anchor] = count;
                        Count(count, e);
                        break;
                }
            }
        }
        catch (YamlException ex) { throw new SceneFileException(path, LineOf(ex.Start), "malformed YAML: " + Shorten(ex.Message), ex, kind); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // The scanner gives up without a position on some control characters (a bare carriage return in brackets).
            throw new SceneFileException(path, LineOf(last), "malformed YAML: unreadable text after this point (a stray control character?)", ex, kind);
        }

        void Count(long n, ParsingEvent at)
        {
            if (open.Count > 0)
            {
                var (c, a) = open.Pop();
                open.Push((c + n, a));
            }
            else total += n;
            long sum = total;
            foreach (var (c, _) in open) sum += c;
            if (sum > MaxNodes)
                throw new SceneFileException(path, LineOf(at.Start), $"stands for more than {MaxNodes:N0} values once its aliases are counted out", kind: kind);
        }
    }

    private static int LineOf(Mark mark) => (int)Math.Max(1, mark.Line);

    /// <summary>Keeps a message to one line of reasonable length, whatever the input held.</summary>
    public static string Shorten(string message, int most = 200)
    {
        int newline = message.IndexOfAny(['\r', '\n']);
        if (newline >= 0) message = message[..newline];
        return message.Length <= most ? message : message[..most] + "…";
    }
}
