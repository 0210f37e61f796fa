using Gloam.Engine.Core;
using Gloam.Engine.Scene;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Saves a scene by editing its file where the values that changed stand, so comments, order, flow and block styles,
/// quoting, colours written as hex and blank lines stay as the designer wrote them. It compares the file as the writer
/// would give it back (built alone and written) with the scene in play written the same way, and carries each
/// difference over to the file's text: a value replaced in place, a field or component added in the style of its
/// neighbours, one gone cut with its line. The result is built and written once more; unless that equals the scene in
/// play, the patch is dropped and the caller writes the whole file.
/// </summary>
internal sealed class SceneTextPatch
{
    private readonly string _original;
    private readonly string _after;
    private readonly List<(int Start, int End, string Text)> _edits = [];
    // Where each collection of a text ends: the representation model keeps only where its first token ends.
    private readonly Dictionary<long, Mark> _originalEnds;
    private readonly Dictionary<long, Mark> _afterEnds;

    private SceneTextPatch(string original, string after)
    {
        _original = original;
        _after = after;
        _originalEnds = CollectionEnds(original);
        _afterEnds = CollectionEnds(after);
    }

    private static Dictionary<long, Mark> CollectionEnds(string text)
    {
        var ends = new Dictionary<long, Mark>();
        var open = new Stack<long>();
        var parser = new Parser(new StringReader(text));
        while (parser.MoveNext())
        {
            switch (parser.Current)
            {
                case YamlDotNet.Core.Events.SequenceStart or YamlDotNet.Core.Events.MappingStart: open.Push(parser.Current.Start.Index); break;
                case YamlDotNet.Core.Events.SequenceEnd or YamlDotNet.Core.Events.MappingEnd:
                    // A flow collection's end mark stands on its closing bracket; the collection takes the bracket in.
                    var end = parser.Current.End;
                    if (end.Index < text.Length && text[(int)end.Index] is ']' or '}') end = new Mark(end.Index + 1, end.Line, end.Column + 1);
                    ends[open.Pop()] = end;
                    break;
            }
        }
        return ends;
    }

    /// <summary>Where <paramref name="node"/> of the original (or, with <paramref name="inAfter"/>, of the writer's text) ends.</summary>
    private Mark EndOf(YamlNode node, bool inAfter = false)
        => node is YamlScalarNode ? node.End : (inAfter ? _afterEnds : _originalEnds).GetValueOrDefault(node.Start.Index, node.End);

    /// <summary>
    /// <paramref name="original"/> (the file at <paramref name="path"/>) edited to say what <paramref name="written"/>
    /// (the writer's text of the scene in play) says; the original itself when nothing changed; null when the change is
    /// not one this can make in place.
    /// </summary>
    public static string? TryApply(string original, string path, Runtime runtime, string written)
    {
        string? before = Known(runtime, path, original) ?? Canonical(original, path, runtime);
        if (before is null) return null;
        if (before == written) { Remember(runtime, path, original, before); return original; }
        string? patched;
        try { patched = new SceneTextPatch(original, written).Patch(before); }
        catch (Exception ex) when (ex is YamlException or InvalidOperationException or ArgumentException or IndexOutOfRangeException) { return null; }
        if (patched is null || Canonical(patched, path, runtime) != written) return null;
        // The next save starts from this text, whose writer's text is known now: it needs one build, not two.
        Remember(runtime, path, patched, written);
        return patched;
    }

    // Per runtime (its resources decide what a build gives), the last file text of each path with its writer's text.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceRegistry, Dictionary<string, (string Text, string Written)>> s_known = [];

    private static string? Known(Runtime runtime, string path, string text)
    {
        lock (s_known)
            return s_known.TryGetValue(runtime.Resources, out var byPath) && byPath.TryGetValue(path, out var k) && k.Text == text ? k.Written : null;
    }

    private static void Remember(Runtime runtime, string path, string text, string written)
    {
        lock (s_known) s_known.GetOrCreateValue(runtime.Resources)[path] = (text, written);
    }

    /// <summary>The writer's text of <paramref name="text"/> built alone, in a runtime set up as <paramref name="runtime"/>; null when it does not build.</summary>
    private static string? Canonical(string text, string path, Runtime runtime)
    {
        var current = Runtime.Current;
        try
        {
            var scratch = runtime.MakeSibling(isPlaying: false);
            var loaded = ScenePlan.Parse(text, path, runtime.Resources).Build(scratch);
            // Components that work in edit mode settle what they keep (a light takes its material) in their first
            // frames; the scene in play has long been through those.
            scratch.RunFrame(0f);
            scratch.RunFrame(0f);
            string written = SceneWriter.Write(scratch, loaded);
            scratch.Clear();
            return written;
        }
        catch (SceneFileException) { return null; }
        finally { current?.MakeCurrent(); }
    }

    private string? Patch(string before)
    {
        var o = Root(_original, out _);
        var b = Root(before, out _);
        var a = Root(_after, out _);
        if (o is null || b is null || a is null) return null;
        foreach (var key in Keys(b, a))
        {
            if (key is "objects" or "templates")
            {
                if (!PatchObjects(Child(o, key), Child(b, key), Child(a, key))) return null;
            }
            else if (!Same(Child(b, key), Child(a, key))) return null; // header, environment and template files are the writer's own
        }
        return Apply();
    }

    // ---- objects ----------------------------------------------------------------------------------------------

    private bool PatchObjects(YamlNode? o, YamlNode? b, YamlNode? a)
    {
        var before = Items(b);
        var after = Items(a);
        var original = Items(o);
        if (original.Count != before.Count) return false;
        if (before.Count == 0 && after.Count > 0) return false; // no neighbour to take the style from
        var pairs = Align(before, after, ObjectKey);
        var moved = Moves(pairs, before, after);
        int lastOriginal = -1;
        foreach (var (bi, ai) in pairs)
        {
            if (bi >= 0 && ai >= 0)
            {
                if (!PatchMapping((YamlMappingNode)original[bi], (YamlMappingNode)before[bi], (YamlMappingNode)after[ai], nested: true)) return false;
                lastOriginal = bi;
            }
            else if (bi >= 0) CutItem(original[bi]);
            else if (moved.TryGetValue(ai, out int from)) MoveItem(original, lastOriginal, original[from]);
            else if (!InsertItem(original, lastOriginal, after[ai])) return false;
        }
        return true;
    }

    /// <summary>
    /// Objects that only changed place among their siblings: cut on one side and inserted on the other under a name
    /// that is theirs alone, saying the same. Their own text moves (after index → before index), comments and all.
    /// </summary>
    private static Dictionary<int, int> Moves(List<(int Before, int After)> pairs, List<YamlNode> before, List<YamlNode> after)
    {
        var moves = new Dictionary<int, int>();
        foreach (var (bi, paired) in pairs)
        {
            if (bi < 0 || paired >= 0) continue;
            string key = ObjectKey(before[bi]);
            if (before.Count(n => ObjectKey(n) == key) != 1 || after.Count(n => ObjectKey(n) == key) != 1) continue;
            int ai = after.FindIndex(n => ObjectKey(n) == key);
            if (pairs.Contains((-1, ai)) && Same(before[bi], after[ai])) moves[ai] = bi;
        }
        return moves;
    }

    /// <summary>Puts the original text of <paramref name="item"/> (cut where it stood) after item <paramref name="index"/> of <paramref name="siblings"/>.</summary>
    private void MoveItem(List<YamlNode> siblings, int index, YamlNode item)
    {
        string text = _original[LineStart((int)item.Start.Index)..ItemEnd(item)];
        if (!text.EndsWith('\n')) text += "\n";
        int at = index < 0 ? LineStart((int)siblings[0].Start.Index) : ItemEnd(siblings[index]);
        _edits.Add((at, at, text));
    }

    private static string ObjectKey(YamlNode node)
        => node is YamlMappingNode m && Child(m, "name") is YamlScalarNode n ? n.Value ?? "" : "";

    /// <summary>Carries the differences between two forms of one mapping over to the original's text.</summary>
    private bool PatchMapping(YamlMappingNode o, YamlMappingNode b, YamlMappingNode a, bool nested)
    {
        foreach (var key in Keys(b, a))
        {
            var bv = Child(b, key);
            var av = Child(a, key);
            if (Same(bv, av)) continue;
            var ov = Child(o, key);
            if (nested && key == "components")
            {
                if (ov is null || !PatchComponents(ov, bv, av)) return false;
                continue;
            }
            if (nested && key == "children")
            {
                if (ov is null || !PatchObjects(ov, bv, av)) return false;
                continue;
            }
            if (av is null) { if (ov is not null && !CutEntry(o, key)) return false; }
            else if (ov is not null) { if (!Replace(ov, av) && !PatchInside(ov, bv, av)) return false; }
            else if (!InsertEntry(o, KeyText(a, key), av)) return false;
        }
        return true;
    }

    /// <summary>
    /// A value that spans lines, patched inside rather than replaced whole: a mapping key by key, a block list item by
    /// item (by the key of each, as components are), so the lines around a change stay (a state machine's states and
    /// their actions).
    /// </summary>
    private bool PatchInside(YamlNode o, YamlNode? b, YamlNode a) => (o, b, a) switch
    {
        (YamlMappingNode om, YamlMappingNode bm, YamlMappingNode am) => PatchMapping(om, bm, am, nested: false),
        (YamlSequenceNode { Style: not YamlDotNet.Core.Events.SequenceStyle.Flow }, YamlSequenceNode, YamlSequenceNode) => PatchComponents(o, b, a),
        _ => false,
    };

    /// <summary>The text of <paramref name="key"/> in the writer's mapping <paramref name="a"/> (quoted as it is there).</summary>
    private string KeyText(YamlMappingNode a, string key)
    {
        foreach (var k in a.Children.Keys)
            if (k is YamlScalarNode { Value: { } v } && v == key) return _after[(int)k.Start.Index..(int)k.End.Index];
        return key;
    }

    // ---- components -------------------------------------------------------------------------------------------

    private bool PatchComponents(YamlNode o, YamlNode? b, YamlNode? a)
    {
        var original = Items(o);
        var before = Items(b);
        var after = Items(a);
        var pairs = Align(before, after, ComponentKey);
        // The file may leave out components that others bring with them; the writer names them all.
        var originalOf = new int[before.Count];
        var taken = new bool[original.Count];
        for (int i = 0; i < before.Count; i++)
        {
            originalOf[i] = -1;
            for (int k = 0; k < original.Count; k++)
                if (!taken[k] && ComponentKey(original[k]) == ComponentKey(before[i])) { originalOf[i] = k; taken[k] = true; break; }
        }
        int last = original.Count - 1;
        foreach (var (bi, ai) in pairs)
        {
            if (bi >= 0 && ai >= 0)
            {
                if (Same(before[bi], after[ai])) continue;
                if (originalOf[bi] < 0) { if (!InsertItem(original, last, after[ai])) return false; continue; }
                if (!PatchComponent(original[originalOf[bi]], before[bi], after[ai])) return false;
            }
            else if (bi >= 0) { if (originalOf[bi] >= 0) CutItem(original[originalOf[bi]]); }
            else if (!InsertItem(original, last, after[ai])) return false;
        }
        return true;
    }

    private static string ComponentKey(YamlNode node) => node switch
    {
        YamlScalarNode s => s.Value ?? "",
        YamlMappingNode { Children.Count: 1 } m => ((YamlScalarNode)m.Children[0].Key).Value ?? "",
        _ => "",
    };

    private static YamlMappingNode? Fields(YamlNode component)
        => component is YamlMappingNode { Children.Count: 1 } m ? m.Children[0].Value as YamlMappingNode : null;

    private bool PatchComponent(YamlNode o, YamlNode b, YamlNode a)
    {
        var af = Fields(a);
        var bf = Fields(b) ?? new YamlMappingNode();
        if (o is YamlScalarNode)
        {
            // "- Camera" with no fields: the component and its new fields, as the writer gives them.
            return af is null || Replace(o, a);
        }
        var of = Fields(o);
        if (of is null)
        {
            // "- Light:" with nothing after it, or fields in a form other than a mapping.
            return Replace(o, a);
        }
        return PatchMapping(of, bf, af ?? new YamlMappingNode(), nested: false);
    }

    // ---- text edits -------------------------------------------------------------------------------------------

    private bool Replace(YamlNode original, YamlNode after)
    {
        if (original.Start.Line != EndOf(original).Line && original is not YamlScalarNode) return false;
        if (after.Start.Line != EndOf(after, inAfter: true).Line) return false;
        _edits.Add(((int)original.Start.Index, (int)EndOf(original).Index, _after[(int)after.Start.Index..(int)EndOf(after, inAfter: true).Index]));
        return true;
    }

    private bool InsertEntry(YamlMappingNode mapping, string key, YamlNode value)
    {
        string text = _after[(int)value.Start.Index..(int)EndOf(value, inAfter: true).Index];
        if (value.Start.Line != EndOf(value, inAfter: true).Line) return false;
        if (mapping.Style == YamlDotNet.Core.Events.MappingStyle.Flow)
        {
            int close = (int)EndOf(mapping).Index - 1;
            if (close < 0 || _original[close] != '}') return false;
            if (mapping.Children.Count == 0) { _edits.Add(((int)mapping.Start.Index, close + 1, $"{{ {key}: {text} }}")); return true; }
            int at = close;
            while (at > 0 && _original[at - 1] == ' ') at--;
            _edits.Add((at, at, $", {key}: {text}"));
            return true;
        }
        // After the last one-line entry before any entry that spans lines (an object's components), so the new line
        // joins the short settings at the top.
        int after = -1;
        for (int i = 0; i < mapping.Children.Count; i++)
        {
            var (k, v) = (mapping.Children[i].Key, mapping.Children[i].Value);
            if (EndOf(v).Line != k.Start.Line && !(v is YamlScalarNode && v.End.Index == v.Start.Index)) break;
            after = i;
        }
        if (after < 0)
        {
            // Every entry spans lines (a machine's states): the new one goes last, in block form as they are.
            if (mapping.Children.Count == 0) return false;
            var lastValue = mapping.Children[^1].Value;
            int column = (int)mapping.Children[0].Key.Start.Column - 1;
            int at = ItemEnd(_original, lastValue, EndOf(lastValue));
            _edits.Add((at, at, new string(' ', column) + key + ":" + Block(value, column) + "\n"));
            return true;
        }
        int indent = (int)mapping.Children[0].Key.Start.Column - 1;
        int end = LineEnd((int)EndOf(mapping.Children[after].Value).Index);
        _edits.Add((end, end, "\n" + new string(' ', indent) + key + ": " + text));
        return true;
    }

    private bool CutEntry(YamlMappingNode mapping, string key)
    {
        for (int i = 0; i < mapping.Children.Count; i++)
        {
            var (k, v) = (mapping.Children[i].Key, mapping.Children[i].Value);
            if (k is not YamlScalarNode s || s.Value != key) continue;
            if (mapping.Style == YamlDotNet.Core.Events.MappingStyle.Flow)
            {
                if (mapping.Children.Count == 1) { _edits.Add(((int)mapping.Start.Index, (int)EndOf(mapping).Index, "{}")); return true; }
                // The entry and the comma after it, or for the last entry the comma before it.
                int start = (int)k.Start.Index, end = (int)EndOf(v).Index;
                if (i + 1 < mapping.Children.Count) end = (int)mapping.Children[i + 1].Key.Start.Index;
                else start = (int)EndOf(mapping.Children[i - 1].Value).Index;
                _edits.Add((start, end, ""));
                return true;
            }
            if (mapping.Children.Count == 1) return false;
            int lineStart = LineStart((int)k.Start.Index);
            // An entry that spans lines (a state, a block of transitions) goes with all of its lines.
            int lineEnd = k.Start.Line == EndOf(v).Line ? LineEnd((int)EndOf(v).Index) + 1 : ItemEnd(_original, v, EndOf(v));
            _edits.Add((lineStart, lineEnd, ""));
            return true;
        }
        return false;
    }

    /// <summary>Cuts a block sequence item: from its dash's line to the end of its last line.</summary>
    private void CutItem(YamlNode item)
    {
        int start = LineStart((int)item.Start.Index);
        int end = ItemEnd(item);
        _edits.Add((start, end, ""));
    }

    /// <summary>Puts <paramref name="after"/>'s item text after item <paramref name="index"/> of <paramref name="siblings"/>, indented as they are.</summary>
    private bool InsertItem(List<YamlNode> siblings, int index, YamlNode after)
    {
        if (siblings.Count == 0) return false;
        var neighbour = siblings[Math.Max(0, index)];
        if (FlowComponent(neighbour, after) is { } flow)
        {
            // A component beside components written on one line each: on one line too.
            int dashAt = DashColumn(_original, (int)neighbour.Start.Index);
            if (dashAt < 0) return false;
            int place = index < 0 ? LineStart((int)neighbour.Start.Index) : ItemEnd(neighbour);
            _edits.Add((place, place, new string(' ', dashAt) + "- " + flow + "\n"));
            return true;
        }
        int dash = DashColumn(_original, (int)neighbour.Start.Index);
        int afterDash = DashColumn(_after, (int)after.Start.Index);
        if (dash < 0) return false;
        if (afterDash < 0)
        {
            // The writer has the item inside a flow list (a machine's actions): it goes in on a line of its own.
            if (OneLine(after) is not { } line) return false;
            int place = index < 0 ? LineStart((int)neighbour.Start.Index) : ItemEnd(neighbour);
            _edits.Add((place, place, new string(' ', dash) + "- " + line + "\n"));
            return true;
        }
        int from = LineStart(_after, (int)after.Start.Index);
        int to = ItemEnd(_after, after, EndOf(after, inAfter: true));
        var lines = _after[from..to].TrimEnd('\n').Split('\n');
        var text = new System.Text.StringBuilder();
        foreach (var line in lines)
        {
            string body = line.Length >= afterDash ? line[afterDash..] : line.TrimStart();
            text.Append(new string(' ', dash)).Append(body).Append('\n');
        }
        int at = index < 0 ? LineStart((int)neighbour.Start.Index) : ItemEnd(neighbour);
        _edits.Add((at, at, text.ToString()));
        return true;
    }

    /// <summary>
    /// <paramref name="component"/> (of the writer's text) as "Type: { field: value, … }" when its neighbour is written
    /// that way and each of its values fits on one line; null otherwise.
    /// </summary>
    private string? FlowComponent(YamlNode neighbour, YamlNode component)
    {
        if (Fields(neighbour) is not { Style: YamlDotNet.Core.Events.MappingStyle.Flow }) return null;
        if (component is YamlScalarNode s) return s.Value;
        if (Fields(component) is not { } fields) return null;
        var parts = new List<string>();
        foreach (var (k, v) in fields.Children)
        {
            var end = EndOf(v, inAfter: true);
            if (v.Start.Line != end.Line || k is not YamlScalarNode key) return null;
            parts.Add(key.Value + ": " + _after[(int)v.Start.Index..(int)end.Index]);
        }
        return $"{ComponentKey(component)}: {{ {string.Join(", ", parts)} }}";
    }

    /// <summary>A one-line item of the writer's text as a block list writes it: "Type: { … }" for a mapping of one key; null when it spans lines.</summary>
    private string? OneLine(YamlNode item)
    {
        var end = EndOf(item, inAfter: true);
        if (item.Start.Line != end.Line) return null;
        if (item is YamlMappingNode { Children.Count: 1 } m)
        {
            var (k, v) = (m.Children[0].Key, m.Children[0].Value);
            return _after[(int)k.Start.Index..(int)k.End.Index] + ": " + _after[(int)v.Start.Index..(int)EndOf(v, inAfter: true).Index];
        }
        return _after[(int)item.Start.Index..(int)end.Index];
    }

    /// <summary>
    /// A value of the writer's text as the lines of a block entry whose key stands at <paramref name="column"/>: a
    /// mapping of several entries, or of lists or mappings, a key a line; a list an item a line; anything else on the
    /// key's line as the writer has it.
    /// </summary>
    private string Block(YamlNode value, int column)
    {
        switch (value)
        {
            case YamlMappingNode { Children.Count: > 0 } m when m.Children.Count > 1 || m.Children[0].Value is not YamlScalarNode:
            {
                var b = new System.Text.StringBuilder();
                foreach (var (k, v) in m.Children)
                    b.Append('\n').Append(' ', column + 2).Append(_after[(int)k.Start.Index..(int)k.End.Index]).Append(':').Append(Block(v, column + 2));
                return b.ToString();
            }
            case YamlSequenceNode { Children.Count: > 0 } seq:
            {
                var b = new System.Text.StringBuilder();
                foreach (var item in seq.Children)
                {
                    if (OneLine(item) is not { } line) return " " + _after[(int)value.Start.Index..(int)EndOf(value, inAfter: true).Index];
                    b.Append('\n').Append(' ', column + 2).Append("- ").Append(line);
                }
                return b.ToString();
            }
            default:
                return " " + _after[(int)value.Start.Index..(int)EndOf(value, inAfter: true).Index];
        }
    }

    private int ItemEnd(YamlNode item) => ItemEnd(_original, item, EndOf(item));

    private static int ItemEnd(string text, YamlNode item, Mark endMark)
    {
        int end = (int)endMark.Index;
        // A block node ends where the next token starts: back over the blank lines and comments that lead to it.
        if (end > 0 && end <= text.Length && (end == text.Length || text[end - 1] == '\n' || LineStart(text, end) == end || IsBlankBefore(text, end)))
        {
            int last = LastContentEnd(text, (int)item.Start.Index, LineStart(text, end));
            return LineEnd(text, last) + 1;
        }
        return Math.Min(text.Length, LineEnd(text, end) + 1);
    }

    private static bool IsBlankBefore(string text, int at)
    {
        int ls = LineStart(text, at);
        // Only indentation (and the dash of the next sequence item) before the mark: the node ended on an earlier line.
        for (int i = ls; i < at; i++) if (text[i] is not (' ' or '-')) return false;
        return true;
    }

    /// <summary>The end of the last line between <paramref name="from"/> and <paramref name="to"/> that holds more than blanks or a comment.</summary>
    private static int LastContentEnd(string text, int from, int to)
    {
        int line = LineStart(text, Math.Max(from, to - 1));
        while (line > from)
        {
            var content = text[line..Math.Min(LineEnd(text, line), text.Length)].Trim();
            if (content.Length > 0 && !content.StartsWith('#')) return line;
            line = LineStart(text, line - 1);
        }
        return from;
    }

    private static int DashColumn(string text, int itemStart)
    {
        int ls = LineStart(text, itemStart);
        for (int i = ls; i < itemStart; i++)
        {
            if (text[i] == '-') return i - ls;
            if (text[i] != ' ') return -1;
        }
        return -1;
    }

    private int LineStart(int at) => LineStart(_original, at);
    private int LineEnd(int at) => LineEnd(_original, at);
    private static int LineStart(string text, int at) => at <= 0 ? 0 : text.LastIndexOf('\n', Math.Min(at, text.Length) - 1) + 1;

    private static int LineEnd(string text, int at)
    {
        int nl = text.IndexOf('\n', Math.Min(at, text.Length));
        return nl < 0 ? text.Length : nl;
    }

    private string? Apply()
    {

        _edits.Sort((x, y) => y.Start != x.Start ? y.Start.CompareTo(x.Start) : y.End.CompareTo(x.End));
        var text = new System.Text.StringBuilder(_original);
        int limit = int.MaxValue;
        foreach (var (start, end, replacement) in _edits)
        {
            if (end > limit || start > end) return null; // overlapping edits: leave it to the full writer
            text.Remove(start, end - start).Insert(start, replacement);
            limit = start;
        }
        return text.ToString();
    }

    // ---- YAML helpers -----------------------------------------------------------------------------------------

    private static YamlMappingNode? Root(string text, out YamlStream stream)
    {
        stream = [];
        stream.Load(new StringReader(text));
        return stream.Documents.Count == 1 ? stream.Documents[0].RootNode as YamlMappingNode : null;
    }

    private static YamlNode? Child(YamlNode? node, string key)
        => node is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static List<YamlNode> Items(YamlNode? node) => node is YamlSequenceNode s ? [.. s.Children] : [];

    private static IEnumerable<string> Keys(YamlMappingNode? b, YamlMappingNode? a)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in new[] { b, a })
            if (m is not null)
                foreach (var k in m.Children.Keys)
                    if (k is YamlScalarNode { Value: { } s } && seen.Add(s)) yield return s;
    }

    private static IEnumerable<string> Keys(YamlNode? b, YamlNode? a) => Keys(b as YamlMappingNode, a as YamlMappingNode);

    /// <summary>Whether two nodes say the same, whatever their style.</summary>
    private static bool Same(YamlNode? x, YamlNode? y) => (x, y) switch
    {
        (null, null) => true,
        (YamlScalarNode a, YamlScalarNode b) => a.Value == b.Value,
        (YamlSequenceNode a, YamlSequenceNode b) => a.Children.Count == b.Children.Count && a.Children.Zip(b.Children).All(p => Same(p.First, p.Second)),
        (YamlMappingNode a, YamlMappingNode b) => a.Children.Count == b.Children.Count
            && a.Children.All(p => b.Children.TryGetValue(p.Key, out var v) && Same(p.Value, v)),
        _ => false,
    };

    /// <summary>Pairs of indices (before, after) in order, −1 on the side that lacks the item: a longest common subsequence by key.</summary>
    private static List<(int Before, int After)> Align(List<YamlNode> before, List<YamlNode> after, Func<YamlNode, string> key)
    {
        int n = before.Count, m = after.Count;
        var lcs = new int[n + 1, m + 1];
        for (int i = n - 1; i >= 0; i--)
            for (int j = m - 1; j >= 0; j--)
                lcs[i, j] = key(before[i]) == key(after[j]) ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
        var pairs = new List<(int, int)>();
        int x = 0, y = 0;
        while (x < n && y < m)
        {
            if (key(before[x]) == key(after[y])) { pairs.Add((x++, y++)); }
            else if (lcs[x + 1, y] >= lcs[x, y + 1]) pairs.Add((x++, -1));
            else pairs.Add((-1, y++));
        }
        while (x < n) pairs.Add((x++, -1));
        while (y < m) pairs.Add((-1, y++));
        return pairs;
    }
}
