/*
 * Turns the YAML text of a clip into an AnimationClip, refusing anything it does not recognise
 * with an error that carries the file path and a line. Read walks the root mapping and hands each
 * list item to ReadCurve or ReadEvent; ReadCurve in turn passes its channel node to ReadKeys.
 * Scalars and vectors go through Value, which leaves the parsing to ValueReader, and errors are
 * built by Fail so that they share one kind. No state is kept between calls, and the first error
 * ends the read without returning a partly filled clip.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.Assets;

/// <summary>
/// Reads a clip file (<c>name.anim</c>): a YAML mapping of optional <c>name</c>, <c>length</c>, <c>frameRate</c> and
/// <c>wrapMode</c>, a <c>curves</c> list (each a <c>path</c>, one channel key — <c>position</c>, <c>rotation</c>,
/// <c>scale</c>, <c>color</c> or <c>float</c> — with its keys, and optional <c>property</c> and
/// <c>interpolation</c>) and an <c>events</c> list. A key is <c>[time, value]</c>,
/// <c>[time, value, hermite|linear|constant]</c> or <c>[time, value, inTangent, outTangent]</c>.
/// </summary>
public static class AnimationClipFile
{
    /// <summary>Clip files end in this.</summary>
    public const string Extension = ".anim";

    /// <summary>
    /// Shown in error messages; the accepted keys are the switch cases in ReadCurve and ReadEvent,
    /// so a new key has to be added in both places.
    /// </summary>
    private const string CurveKeys = "path, position, rotation, scale, color, float, property, interpolation";
    private const string EventKeys = "time, function, float, int, string, object";

    /// <summary>Makes the clip described by <paramref name="text"/>; <paramref name="loadAsset"/> finds events' object arguments by asset path.</summary>
    /// <exception cref="SceneFileException">The file is malformed, names an unknown key or channel, or has keys out of time order.</exception>
    public static AnimationClip Read(string text, string path, Func<string, object?>? loadAsset = null)
    {
        // A YAML syntax error is thrown again through Fail, keeping its line and problem, so that
        // it is reported as a clip error like the rest.
        YamlStream stream;
        try { stream = YamlText.Load(text, path); }
        catch (SceneFileException ex) { throw Fail(path, ex.Line, ex.Problem); }
        // The first document of the stream is the one read, and its root must be a mapping; empty
        // text fails here too.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw Fail(path, 1, "a clip file is a mapping with 'curves' and/or 'events'");

        // The file name without its extension serves as the clip's name unless a 'name' key
        // replaces it.
        var clip = new AnimationClip(Path.GetFileNameWithoutExtension(path)) { SourceFile = path };
        float? length = null;
        foreach (var (k, v) in map.Children)
        {
            // A key that is not a scalar becomes null and ends in the default case as an unknown
            // key.
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "name": clip.Name = Text(v, path, key); break;
                case "length": length = NonNegative(v, path, key); break;
                case "frameRate":
                    float rate = Value<float>(v, path, key);
                    // Written as a negated comparison so that NaN is refused along with zero and
                    // negative rates.
                    if (!(rate > 0f)) throw Fail(path, ValueReader.Line(v), $"'frameRate' must be above 0, got {rate}");
                    clip.FrameRate = rate;
                    break;
                case "wrapMode": clip.WrapMode = Value<WrapMode>(v, path, key); break;
                case "curves":
                    foreach (var item in Items(v, path, key)) clip.SetCurve(ReadCurve(item, path));
                    break;
                case "events":
                    foreach (var item in Items(v, path, key)) clip.AddEvent(ReadEvent(item, path, loadAsset));
                    break;
                default:
                    throw Fail(path, ValueReader.Line(k), $"unknown key '{key}' (expected name, length, frameRate, wrapMode, curves, events)");
            }
        }
        // Applied after the loop, so an authored length is set once the curves and events are in,
        // wherever 'length' stands in the file. Without the key, the clip keeps the length it has
        // by itself.
        if (length is { } l) clip.Length = l;
        return clip;
    }

    /// <summary>
    /// Collects the fields of one curve in whatever order they appear and checks how they combine
    /// after the loop, because 'property' or 'interpolation' may come after the channel it applies
    /// to.
    /// </summary>
    private static AnimationCurve ReadCurve(YamlNode node, string path)
    {
        if (node is not YamlMappingNode map) throw Fail(path, ValueReader.Line(node), "a curve is a mapping of 'path' and one channel with its keys");
        string target = "";
        int line = ValueReader.Line(node);
        string? property = null;
        var interpolation = KeyInterpolation.Hermite;
        (AnimationChannel Channel, YamlNode Keys, string Field)? channel = null;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            AnimationChannel? found = key switch
            {
                "position" => AnimationChannel.LocalPosition,
                "rotation" => AnimationChannel.LocalRotation,
                "scale" => AnimationChannel.LocalScale,
                "color" => AnimationChannel.MaterialColor,
                "float" => AnimationChannel.MaterialFloat,
                _ => null,
            };
            if (found is { } ch)
            {
                if (channel is not null) throw Fail(path, ValueReader.Line(k), $"curve has two channels, '{channel.Value.Field}' and '{key}'; give each its own curve");
                // The key list is kept as a node and parsed later, when the curve's default
                // interpolation is known.
                channel = (ch, v, key!);
                continue;
            }
            switch (key)
            {
                case "path":
                    target = ValueReader.IsNull(v) ? "" : Text(v, path, key, allowEmpty: true);
                    // The curve's Source then points at its 'path' line; a curve without a path
                    // keeps the line where its mapping starts.
                    line = ValueReader.Line(k);
                    break;
                case "property": property = Text(v, path, key); break;
                case "interpolation": interpolation = Interpolation(v, path, key); break;
                default: throw Fail(path, ValueReader.Line(k), $"unknown channel or key '{key}' in curve (expected {CurveKeys})");
            }
        }
        if (channel is not { } c) throw Fail(path, ValueReader.Line(node), $"curve names no channel (expected one of position, rotation, scale, color, float)");
        // 'property' is required for float curves, optional for color curves, where null is passed
        // on, and refused for position, rotation and scale by the next check.
        if (c.Channel == AnimationChannel.MaterialFloat && property is null) throw Fail(path, ValueReader.Line(node), "a 'float' curve needs 'property', the material property it drives");
        if (property is not null && c.Channel is not (AnimationChannel.MaterialColor or AnimationChannel.MaterialFloat))
            throw Fail(path, ValueReader.Line(node), $"'property' is for color and float curves, not '{c.Field}'");
        var keys = ReadKeys(c.Keys, c.Channel, c.Field, interpolation, path);
        // The curve's constructor makes its own checks. Its ArgumentException becomes a clip error
        // at the line of the keys, cut before the suffix .NET appends: "bad keys (Parameter
        // 'keys')" is reported as "bad keys".
        try { return new AnimationCurve(target, c.Channel, property, keys) { Source = $"{Path.GetFileName(path)}, line {line}" }; }
        catch (ArgumentException ex) { throw Fail(path, ValueReader.Line(c.Keys), $"'{c.Field}': {ex.Message.Split(" (Parameter")[0]}"); }
    }

    /// <summary>
    /// Converts a non-empty list of keys, where the item count picks the form: [0.5, 1] uses the
    /// curve's interpolation, [0.5, 1, linear] its own, and [0.5, 1, 0, 2] gives in tangent 0 and
    /// out tangent 2.
    /// </summary>
    private static List<AnimationKey> ReadKeys(YamlNode node, AnimationChannel channel, string field, KeyInterpolation interpolation, string path)
    {
        if (node is not YamlSequenceNode list || list.Children.Count == 0)
            throw Fail(path, ValueReader.Line(node), $"'{field}' expects a list of keys [time, value]");
        var keys = new List<AnimationKey>();
        foreach (var item in list.Children)
        {
            int line = ValueReader.Line(item);
            if (item is not YamlSequenceNode key || key.Children.Count is < 2 or > 4)
                throw Fail(path, line, $"'{field}' key expects [time, value], [time, value, interpolation] or [time, value, inTangent, outTangent]");
            float time = Value<float>(key.Children[0], path, field + " time");
            // Times must rise strictly: 0, 0.5, 0.5 fails at the third key. The negated comparison
            // also refuses NaN on any key after the first.
            if (keys.Count > 0 && !(time > keys[^1].Time))
                throw Fail(path, line, $"'{field}' key at {time} s does not come after the key at {keys[^1].Time} s; keys go in rising time order");
            // For a key with four items this mode goes unused, because the AnimationKey
            // constructors that take tangents set Hermite themselves, even in a curve marked
            // linear.
            var mode = key.Children.Count == 3 ? Interpolation(key.Children[2], path, field + " interpolation") : interpolation;
            bool tangents = key.Children.Count == 4;
            // AnimationKey has no constructor taking a Quat with tangents, so this form is refused
            // before the switch, whose rotation arm does not look at them.
            if (tangents && channel == AnimationChannel.LocalRotation)
                throw Fail(path, line, "'rotation' keys take no tangents; use hermite (automatic tangents), linear or constant");
            var value = key.Children[1];
            // The channel decides the value type: Quat for rotation, Rgba for color, float for
            // material floats, and Vec3 in the last arm for position and scale.
            keys.Add(channel switch
            {
                AnimationChannel.LocalRotation => new AnimationKey(time, Value<Quat>(value, path, field), mode),
                AnimationChannel.MaterialColor => tangents
                    ? new AnimationKey(time, Value<Rgba>(value, path, field), Value<Rgba>(key.Children[2], path, field + " inTangent"), Value<Rgba>(key.Children[3], path, field + " outTangent"))
                    : new AnimationKey(time, Value<Rgba>(value, path, field), mode),
                AnimationChannel.MaterialFloat => tangents
                    ? new AnimationKey(time, Value<float>(value, path, field), Value<float>(key.Children[2], path, field + " inTangent"), Value<float>(key.Children[3], path, field + " outTangent"))
                    : new AnimationKey(time, Value<float>(value, path, field), mode),
                _ => tangents
                    ? new AnimationKey(time, Value<Vec3>(value, path, field), Value<Vec3>(key.Children[2], path, field + " inTangent"), Value<Vec3>(key.Children[3], path, field + " outTangent"))
                    : new AnimationKey(time, Value<Vec3>(value, path, field), mode),
            });
        }
        return keys;
    }

    private static AnimationEvent ReadEvent(YamlNode node, string path, Func<string, object?>? loadAsset)
    {
        if (node is not YamlMappingNode map) throw Fail(path, ValueReader.Line(node), "an event is a mapping of 'time' and 'function'");
        // Nullable so that a missing time can be told from an authored time of 0, which is valid.
        float? time = null;
        string? function = null;
        float f = 0f;
        int i = 0;
        string? s = null;
        EngineObject? o = null;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "time": time = NonNegative(v, path, key); break;
                case "function": function = Text(v, path, key); break;
                case "float": f = Value<float>(v, path, key); break;
                case "int": i = Value<int>(v, path, key); break;
                // A YAML null gives a null argument, while an empty text is kept as an empty
                // string.
                case "string": s = ValueReader.IsNull(v) ? null : Text(v, path, key, allowEmpty: true); break;
                case "object":
                    var assetPath = Text(v, path, key);
                    // Without a loadAsset function the result is null as well, so an event that
                    // names an object then fails as not being in the assets.
                    o = (loadAsset?.Invoke(assetPath)) switch
                    {
                        EngineObject asset => asset,
                        null => throw Fail(path, ValueReader.Line(v), $"'object' refers to asset '{assetPath}', which is not in the assets"),
                        var other => throw Fail(path, ValueReader.Line(v), $"'object' asset '{assetPath}' is a {other.GetType().Name}, not an engine object"),
                    };
                    break;
                default: throw Fail(path, ValueReader.Line(k), $"unknown key '{key}' in event (expected {EventKeys})");
            }
        }
        if (time is null) throw Fail(path, ValueReader.Line(node), "event has no 'time'");
        if (function is null) throw Fail(path, ValueReader.Line(node), "event has no 'function', the operation it calls");
        // Arguments left out keep 0 or null. Several may be given at once; which one is used is
        // settled when the event is bound to an operation.
        return new AnimationEvent
        {
            Time = time.Value, FunctionName = function, FloatParameter = f, IntParameter = i, StringParameter = s,
            ObjectReferenceParameter = o, Source = $"{Path.GetFileName(path)}, line {ValueReader.Line(node)}",
        };
    }

    /// <summary>
    /// Compares with the names of the enum members, ignoring case, so 'Linear' and 'LINEAR' both
    /// match but a number such as 1 does not, as it could with Enum.TryParse.
    /// </summary>
    private static KeyInterpolation Interpolation(YamlNode node, string path, string key)
    {
        var text = (node as YamlScalarNode)?.Value;
        foreach (var mode in Enum.GetValues<KeyInterpolation>())
            if (string.Equals(text, mode.ToString(), StringComparison.OrdinalIgnoreCase)) return mode;
        throw Fail(path, ValueReader.Line(node), $"'{key}' expects hermite, linear or constant, got '{text}'");
    }

    /// <summary>
    /// Returns the child list directly instead of yielding, so a node of the wrong kind fails at
    /// the call. An empty list is accepted here, unlike a curve's list of keys.
    /// </summary>
    private static IEnumerable<YamlNode> Items(YamlNode node, string path, string key)
    {
        if (node is not YamlSequenceNode list) throw Fail(path, ValueReader.Line(node), $"'{key}' expects a list");
        return list.Children;
    }

    private static float NonNegative(YamlNode node, string path, string key)
    {
        float value = Value<float>(node, path, key);
        // The negated test refuses NaN as well as negative numbers.
        if (!(value >= 0f)) throw Fail(path, ValueReader.Line(node), $"'{key}' must be 0 or more, got {value}");
        return value;
    }

    /// <summary>
    /// Accepts a scalar and refuses lists and mappings; empty text passes when the caller sets
    /// allowEmpty, as it does for 'path' and an event's 'string'.
    /// </summary>
    private static string Text(YamlNode node, string path, string key, bool allowEmpty = false)
        => node is YamlScalarNode { Value: { } v } && (allowEmpty || v.Length > 0) ? v : throw Fail(path, ValueReader.Line(node), $"'{key}' expects a text");

    /// <summary>
    /// Reads one node as a T through the scene files' ValueReader and puts the key's name in front
    /// of any problem it reports. T must be a type that ValueReader turns into a ConstantPlan, as
    /// this class expects of float, int, WrapMode, Vec3, Quat and Rgba; with another kind of plan
    /// the cast would throw InvalidCastException, which is not caught here.
    /// </summary>
    private static T Value<T>(YamlNode node, string path, string key)
    {
        try
        {
            var plan = (ConstantPlan)new ValueReader(null!).Read(node, typeof(T), new ValueReader.Site(path, "", "", null));
            return (T)plan.Value!;
        }
        catch (SceneFileException ex) { throw Fail(path, ex.Line, $"'{key}' {ex.Problem}"); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write 'throw Fail(...)' inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    private static SceneFileException Fail(string path, int line, string problem) => new(path, line, problem, kind: "clip");
}
