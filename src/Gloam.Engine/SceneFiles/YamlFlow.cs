using System.Text;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>A YAML node as one line of flow text (<c>{ a: 1, b: [x, y] }</c>) that reads back as the same node.</summary>
internal static partial class YamlFlow
{
    /// <summary>The node as flow text; a node <paramref name="instead"/> holds is written as the text it gives.</summary>
    public static string Node(YamlNode node, IReadOnlyDictionary<YamlNode, string>? instead = null)
    {
        var b = new StringBuilder();
        Append(b, node, instead);
        return b.ToString();
    }

    private static void Append(StringBuilder b, YamlNode node, IReadOnlyDictionary<YamlNode, string>? instead)
    {
        if (instead is not null && instead.TryGetValue(node, out var text)) { b.Append(text); return; }
        switch (node)
        {
            case YamlMappingNode map:
            {
                b.Append("{ ");
                bool first = true;
                foreach (var (k, v) in map.Children)
                {
                    if (!first) b.Append(", ");
                    first = false;
                    Append(b, k, instead);
                    b.Append(": ");
                    Append(b, v, instead);
                }
                b.Append(first ? "}" : " }");
                break;
            }
            case YamlSequenceNode seq:
            {
                b.Append('[');
                for (int i = 0; i < seq.Children.Count; i++)
                {
                    if (i > 0) b.Append(", ");
                    Append(b, seq.Children[i], instead);
                }
                b.Append(']');
                break;
            }
            case YamlScalarNode s:
            {
                var value = s.Value ?? "";
                // Plain scalars that are safe inside flow text stay plain (so ~ stays null and numbers stay numbers).
                if (s.Style == ScalarStyle.Plain && (value.Length == 0 || value == "~" || PlainSafe().IsMatch(value))) b.Append(value.Length == 0 ? "~" : value);
                else b.Append(SceneValueText.Quote(value));
                break;
            }
        }
    }

    [GeneratedRegex(@"^[A-Za-z0-9_$.+\-/][A-Za-z0-9_$.+\-/ ]*(?<! )$")]
    private static partial Regex PlainSafe();
}
