/*
 * Turns one YAML node into a WorldEnvironment, starting from its defaults and overwriting what the
 * keys name. Read walks the top-level keys and hands fog, background and shadows to a method each,
 * and those write into the same object. Mappings go through Entries, which refuses unknown and
 * repeated keys before a value of that mapping is converted, so the switches need no default case.
 * Value does the conversions through ValueReader, and range checks come after them. The first
 * error throws SceneFileException, so a half-filled environment never reaches the caller.
 */
using System.Globalization;
using Gloam.Engine.Mathematics;
using Gloam.Engine.World;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Reads a scene file's <c>environment:</c> block into <see cref="WorldEnvironment"/> settings: <c>ambient</c> (a
/// colour), <c>fog</c> (<c>off</c>, or a mapping of <c>mode</c> Linear with <c>start</c> and <c>end</c> or Exponential
/// with <c>density</c>, and <c>color</c>), <c>background</c> (<c>camera</c>, a colour, or a sky mapping of
/// <c>top</c>, <c>horizon</c> and <c>bottom</c>) and <c>shadows</c> (<c>distance</c>, <c>strength</c>). Every key is
/// optional; a bad one is an error naming the file, line and field.
/// </summary>
internal static class EnvironmentBlock
{
    /// <summary>The top-level key of the block.</summary>
    public const string Key = "environment";

    /// <summary>
    /// Each list is both the set of accepted keys and the text of the error message. A key added
    /// here also needs a case in the matching switch, or it is accepted and then ignored.
    /// </summary>
    private static readonly string[] Keys = ["ambient", "fog", "background", "shadows"];
    private static readonly string[] FogKeys = ["mode", "color", "start", "end", "density"];
    private static readonly string[] SkyKeys = ["top", "horizon", "bottom"];
    /// <summary>
    /// ReadShadows treats whatever is not distance as strength, so a third key here needs a branch
    /// of its own there.
    /// </summary>
    private static readonly string[] ShadowKeys = ["distance", "strength"];

    public static WorldEnvironment Read(YamlNode node, string path)
    {
        var env = new WorldEnvironment();
        // An empty block means all defaults; without this test Entries would refuse it as not
        // being a mapping.
        if (ValueReader.IsNull(node)) return env;
        foreach (var (key, value, line) in Entries(node, path, Key, Keys))
        {
            switch (key)
            {
                case "ambient": env.Ambient = Value<Rgba>(value, path, "ambient"); break;
                case "fog": ReadFog(value, path, env); break;
                case "background": ReadBackground(value, path, env); break;
                case "shadows": ReadShadows(value, path, env); break;
            }
        }
        return env;
    }

    private static void ReadFog(YamlNode node, string path, WorldEnvironment env)
    {
        // Fog is the one setting with a scalar form. Any other scalar falls through to Entries and
        // is refused as not a mapping.
        if (node is YamlScalarNode { Value: "off" or "Off" or "false" })
        {
            env.Fog = FogMode.Off;
            return;
        }
        // The nodes are kept beside the values so that the check after the loop can point at the
        // line to correct.
        bool hasMode = false;
        YamlNode? startNode = null, endNode = null;
        foreach (var (key, value, line) in Entries(node, path, "fog", FogKeys))
        {
            switch (key)
            {
                case "mode": env.Fog = Value<FogMode>(value, path, "fog.mode"); hasMode = true; break;
                case "color": env.FogColor = Value<Rgba>(value, path, "fog.color"); break;
                case "start": env.FogStart = AtLeast(value, path, "fog.start", 0f); startNode = value; break;
                case "end": env.FogEnd = AtLeast(value, path, "fog.end", 0f); endNode = value; break;
                case "density": env.FogDensity = AtLeast(value, path, "fog.density", 0f); break;
            }
        }
        if (!hasMode) throw new SceneFileException(path, ValueReader.Line(node), "field 'fog' on environment names no mode (Off, Linear or Exponential)");
        // Compared after the loop because the keys may come in any order, and a missing one counts
        // with its default. Equal distances are refused too: start 50 with end 50 fails. Other
        // modes skip the comparison. The error points at end when given, else at start, else at
        // the whole mapping.
        if (env.Fog == FogMode.Linear && env.FogEnd <= env.FogStart)
            throw new SceneFileException(path, ValueReader.Line(endNode ?? startNode ?? node),
                $"field 'fog.end' on environment is {Text(env.FogEnd)}, not beyond fog.start {Text(env.FogStart)}");
    }

    private static void ReadBackground(YamlNode node, string path, WorldEnvironment env)
    {
        if (node is YamlScalarNode { Value: "camera" or "Camera" })
        {
            env.Background = BackgroundMode.Camera;
            return;
        }
        if (node is not YamlMappingNode)
        {
            env.Background = BackgroundMode.Color;
            env.BackgroundColor = Value<Rgba>(node, path, "background");
            return;
        }
        // The mapping form alone selects the sky; colours it leaves out keep their defaults.
        env.Background = BackgroundMode.Sky;
        foreach (var (key, value, line) in Entries(node, path, "background", SkyKeys))
        {
            var c = Value<Rgba>(value, path, "background." + key);
            switch (key)
            {
                case "top": env.SkyTop = c; break;
                case "horizon": env.SkyHorizon = c; break;
                case "bottom": env.SkyBottom = c; break;
            }
        }
    }

    private static void ReadShadows(YamlNode node, string path, WorldEnvironment env)
    {
        foreach (var (key, value, line) in Entries(node, path, "shadows", ShadowKeys))
        {
            if (key == "distance")
            {
                float d = Value<float>(value, path, "shadows.distance");
                // The negated form also refuses NaN, which fails every comparison; testing d <= 0
                // would let it through.
                if (!(d > 0f)) throw new SceneFileException(path, line, $"field 'shadows.distance' on environment is {Text(d)}, not above 0");
                env.ShadowDistance = d;
            }
            else
            {
                float s = Value<float>(value, path, "shadows.strength");
                // Both ends are allowed, and NaN is refused as above.
                if (!(s >= 0f && s <= 1f)) throw new SceneFileException(path, line, $"field 'shadows.strength' on environment is {Text(s)}, outside 0 to 1");
                env.ShadowStrength = s;
            }
        }
    }

    private static List<(string Key, YamlNode Value, int Line)> Entries(YamlNode node, string path, string field, string[] keys)
    {
        if (node is not YamlMappingNode map)
            throw new SceneFileException(path, ValueReader.Line(node), $"field '{field}' on environment expects a mapping of {string.Join(", ", keys)}, got a {ValueReader.Shape(node)}");
        var list = new List<(string, YamlNode, int)>();
        foreach (var (k, v) in map.Children)
        {
            var key = k is YamlScalarNode { Value: { } s } ? s : throw new SceneFileException(path, ValueReader.Line(k), "keys must be plain names");
            // Top-level keys are reported bare ("ambient"), nested ones with their block
            // ("fog.start").
            string full = field == Key ? key : field + "." + key;
            if (Array.IndexOf(keys, key) < 0)
                throw new SceneFileException(path, ValueReader.Line(k), $"unknown field '{full}' on environment (expected {string.Join(", ", keys)})");
            // A linear search is enough: with unknown and repeated keys refused, the list cannot
            // outgrow keys.
            foreach (var (seen, _, _) in list)
                if (seen == key) throw new SceneFileException(path, ValueReader.Line(k), $"field '{full}' on environment is given twice");
            list.Add((key, v, ValueReader.Line(k)));
        }
        return list;
    }

    private static float AtLeast(YamlNode node, string path, string field, float least)
    {
        float v = Value<float>(node, path, field);
        // Negated so that NaN is refused as well; the least value itself is accepted.
        if (!(v >= least)) throw new SceneFileException(path, ValueReader.Line(node), $"field '{field}' on environment is {Text(v)}, below its least value {Text(least)}");
        return v;
    }

    /// <summary>
    /// The reader gets no compiler, so T must be a plain value such as a colour, number or enum
    /// that reads as a ConstantPlan, not a reference to an object.
    /// </summary>
    private static T Value<T>(YamlNode node, string path, string field)
        => (T)((ConstantPlan)new ValueReader(null!).Read(node, typeof(T), new ValueReader.Site(path, field, Key, null))).Value!;

    /// <summary>
    /// The invariant culture keeps messages the same on every machine: 0.5, not 0,5.
    /// </summary>
    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
