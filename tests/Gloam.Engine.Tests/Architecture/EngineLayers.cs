using System.Text;

namespace Gloam.Engine.Tests.Architecture;

/// <summary>
/// The engine's layers, bottom first. A namespace may use the namespaces of the layers below its own and none of its
/// own layer's others or above. docs/architecture.md draws this list (docs/layers.dot, rendered to docs/layers.svg).
/// </summary>
public static class EngineLayers
{
    public static readonly string[][] BottomUp =
    [
        ["Mathematics"],
        ["Core"],
        ["Input"],
        ["Scene"],
        ["Rendering"],
        ["World", "Physics", "Audio", "Particles", "UI"],
        ["Animations"],
        ["Models"],
        ["StateMachines"],
        ["SceneFiles"],
        ["Assets", "Editing"],
        ["Hosting"],
    ];

    public static string Namespace(string layer) => "Gloam.Engine." + layer;

    /// <summary>The namespaces <paramref name="layer"/> must not use: its peers and everything above.</summary>
    public static string[] ForbiddenFor(string layer)
    {
        int level = Array.FindIndex(BottomUp, l => l.Contains(layer));
        var forbidden = new List<string>();
        for (int i = level; i < BottomUp.Length; i++)
            foreach (var other in BottomUp[i])
                if (other != layer) forbidden.Add(Namespace(other));
        return [.. forbidden];
    }

    /// <summary>
    /// The picture in Graphviz's language: one row per layer, the lowest at the bottom, and an arrow from each namespace to those it
    /// uses directly (a use that a longer path already shows is left out, so the picture stays readable).
    /// </summary>
    public static string Dot(IReadOnlyCollection<(string User, string Used)> uses)
    {
        var direct = new HashSet<(string, string)>(uses);
        foreach (var (a, b) in uses)
            if (Reaches(uses, a, b, skipDirect: true)) direct.Remove((a, b));
        var dot = new StringBuilder();
        dot.Append("// Written by the architecture tests (tests/Gloam.Engine.Tests/Architecture); render: dot -Tsvg docs/layers.dot -o docs/layers.svg\n");
        dot.Append("digraph layers {\n  rankdir=TB;\n  ranksep=0.45;\n");
        dot.Append("  node [shape=box, style=\"rounded,filled\", fillcolor=\"#1d2433\", fontcolor=\"#e8e4d8\", color=\"#5b6b8c\", fontname=\"sans-serif\"];\n");
        dot.Append("  edge [color=\"#8a93a8\", arrowsize=0.6];\n");
        for (int i = 0; i < BottomUp.Length; i++)
        {
            dot.Append("  { rank=same;");
            foreach (var n in BottomUp[i]) dot.Append(" \"").Append(n).Append("\";");
            dot.Append(" }\n");
        }
        foreach (var (a, b) in direct.OrderBy(e => e.Item1, StringComparer.Ordinal).ThenBy(e => e.Item2, StringComparer.Ordinal))
            dot.Append("  \"").Append(a).Append("\" -> \"").Append(b).Append("\";\n");
        dot.Append("}\n");
        return dot.ToString();
    }

    private static bool Reaches(IReadOnlyCollection<(string User, string Used)> uses, string from, string to, bool skipDirect)
    {
        var seen = new HashSet<string>();
        var todo = new Stack<string>();
        foreach (var (a, b) in uses) if (a == from && !(skipDirect && b == to)) todo.Push(b);
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            if (n == to) return true;
            if (!seen.Add(n)) continue;
            foreach (var (a, b) in uses) if (a == n) todo.Push(b);
        }
        return false;
    }
}
