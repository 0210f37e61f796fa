/*
 * Picks a reader from the target type and returns a plan, leaving the building of objects to
 * whoever uses the plan. ReadMember wraps Read with the limits declared on a member; Read goes
 * down through ReadList into itself and through ReadData back into ReadMember, so nested fields
 * have their own limits checked. A Site travels along to give error messages their field path and
 * reference lookups their starting object. The first problem throws, so a caller gets a whole plan
 * or none. The state it touches is the compiler's: ReadReference adds to KeptReferences and
 * ReadAsset loads through Resources.
 */
using System.Globalization;
using System.Reflection;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Turns the YAML node of one field into a <see cref="ValuePlan"/> for the field's type, checking it against the type,
/// the scene's objects and the assets. Every problem is a <see cref="SceneFileException"/> at the node's line.
/// </summary>
internal sealed class ValueReader(SceneCompiler scene)
{
    /// <summary>Where a value sits, for messages and for finding referenced objects near the one that refers.</summary>
    public readonly record struct Site(string File, string Field, string Owner, ObjectDef? Referrer);

    /// <summary>Reads the value of <paramref name="member"/> and checks it against the member's <see cref="MinAttribute"/>.</summary>
    public ValuePlan ReadMember(YamlNode node, MemberInfo member, in Site site)
    {
        // The value is read before any limit is looked at, so a wrong type is reported ahead of a
        // wrong range. Limits apply to a non-null ConstantPlan; lists, nested data and references
        // pass by them here.
        var plan = Read(node, SceneCompiler.MemberType(member), site);
        var least = member.GetCustomAttribute<MinAttribute>();
        var most = member.GetCustomAttribute<MaxAttribute>();
        if ((least is not null || most is not null) && plan is ConstantPlan { Value: { } value })
        {
            (float low, float high) = value switch
            {
                float f => (f, f),
                int i => (i, i),
                FloatRange r => (MathF.Min(r.Min, r.Max), MathF.Max(r.Min, r.Max)),
                Vec2 v => (MathF.Min(v.X, v.Y), MathF.Max(v.X, v.Y)),
                _ => (float.NaN, float.NaN),
            };
            // NaN compares false with everything, so without this test it would slip past both
            // limits below. Testing low is enough for pairs, since MathF.Min gives NaN when either
            // part is NaN. Value types the switch does not list also get NaN but are not refused
            // here; they go on unmeasured.
            if (float.IsNaN(low) && value is float or FloatRange or Vec2)
                throw Fail(node, site, "is not a number");
            // For a pair the smaller part is held to the minimum and the larger to the maximum, so
            // both parts must lie within the limits. With a minimum of 0, a Vec2 of [3, -1] gives
            // low = -1 and fails.
            if (least is not null && low < least.Min)
                throw Fail(node, site, $"is {Text(value)}, below its least value {least.Min.ToString(CultureInfo.InvariantCulture)}");
            if (most is not null && high > most.Max)
                throw Fail(node, site, $"is {Text(value)}, above its greatest value {most.Max.ToString(CultureInfo.InvariantCulture)}");
        }
        // Runs for a null constant too, unlike the limits above, so ValueChecks can judge a field
        // that was given nothing.
        if (plan is ConstantPlan { Value: var constant } && ValueChecks.Problem(member, constant) is { } problem) throw Fail(node, site, problem);
        return plan;
    }

    private static string Text(object value) => value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value.ToString() ?? "";

    /// <summary>
    /// Tests run from exact types to broad families, and the order of the last few matters:
    /// references, then the asset mapping, then plain data, then a bare asset path.
    /// </summary>
    public ValuePlan Read(YamlNode node, Type type, in Site site)
    {
        // Nothing means a plain scalar that is empty, ~ or null. A quoted "null" or "" is not
        // nothing, so a string field receives it as text.
        if (IsNull(node))
        {
            // A struct or number has no null to hold, so it is refused; reference types and
            // Nullable types get a null constant.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fail(node, site, $"expects {Describe(type)}, got nothing");
            return new ConstantPlan(null);
        }
        // From here an int? is read exactly as an int, since its null case has been dealt with
        // above.
        type = Nullable.GetUnderlyingType(type) ?? type;

        // The text is kept untrimmed, unlike numbers and enums, because spaces in a string may
        // matter.
        if (type == typeof(string)) return new ConstantPlan(Scalar(node, site, type));
        if (type == typeof(bool))
        {
            var s = Scalar(node, site, type);
            return s switch
            {
                "true" or "True" => new ConstantPlan(true),
                "false" or "False" => new ConstantPlan(false),
                _ => throw Fail(node, site, $"expects true or false, got '{s}'"),
            };
        }
        if (type.IsEnum) return new ConstantPlan(ReadEnum(node, type, site));
        if (IsInteger(type)) return new ConstantPlan(ReadInteger(node, type, site));
        if (type == typeof(float)) return new ConstantPlan(ReadFloat(node, site));
        // Takes the double directly; going through ReadFloat would lose digits.
        if (type == typeof(double)) return new ConstantPlan((double)ReadNumber(node, site, type));
        if (type == typeof(Vec2)) { var v = Floats(node, site, type, 2, 2); return new ConstantPlan(new Vec2(v[0], v[1])); }
        // Two numbers are enough: [4, 5] gives z = 0. A rotation, by contrast, needs all three
        // angles.
        if (type == typeof(Vec3)) { var v = Floats(node, site, type, 2, 3); return new ConstantPlan(new Vec3(v[0], v[1], v.Length > 2 ? v[2] : 0f)); }
        if (type == typeof(Quat)) { var v = Floats(node, site, type, 3, 3); return new ConstantPlan(Quat.Euler(v[0], v[1], v[2])); }
        if (type == typeof(Rect)) { var v = Floats(node, site, type, 4, 4); return new ConstantPlan(new Rect(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Rgba)) return new ConstantPlan(ReadColor(node, site));
        if (type == typeof(Rgba8)) return new ConstantPlan(ReadColor(node, site).ToRgba8());
        if (type == typeof(LayerBits)) return new ConstantPlan(ReadLayers(node, site));
        if (type == typeof(FloatRange)) return new ConstantPlan(ReadFloatRange(node, site));
        if (type == typeof(ColorRange)) return new ConstantPlan(ReadColorRange(node, site));
        if (type == typeof(ParticleGradient)) return new ConstantPlan(ReadGradient(node, site));
        if (type == typeof(ParticleCurve)) return new ConstantPlan(ReadCurve(node, site));
        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(node, type, type.GetElementType()!, site);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type, type.GetGenericArguments()[0], site);
        // Must come before the asset test for bare scalars below, or an object's name would be
        // loaded as an asset path.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type, site);
        // Must come before the plain data test, which would otherwise look for a field called
        // asset on the type. A mapping with further keys beside asset does not match here.
        if (node is YamlMappingNode map && map.Children.Count == 1 && Key(map, "asset") is not null) return ReadAsset(node, type, site);
        if (IsPlainData(type) && node is YamlMappingNode data) return ReadData(data, type, site);
        // A reference type given as a bare scalar is taken as an asset path. Value types are left
        // out, so a struct written as a scalar falls to the error below.
        if (!type.IsValueType && node is YamlScalarNode) return ReadAsset(node, type, site);
        throw Fail(node, site, $"expects {Describe(type)}, which a scene file cannot give in this form");
    }

    // ---- scalars --------------------------------------------------------------------------------------------

    public static bool IsNull(YamlNode node)
        => node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && s.Value is null or "" or "~" or "null";

    /// <summary>
    /// A list or mapping fails here with the expected type in the message, so the scalar readers
    /// need no shape check of their own. A missing value becomes empty text.
    /// </summary>
    private static string Scalar(YamlNode node, in Site site, Type type)
        => node is YamlScalarNode s ? s.Value ?? "" : throw Fail(node, site, $"expects {Describe(type)}, got a {Shape(node)}");

    /// <summary>
    /// Accepts a number or case-sensitive names. A [Flags] enum may take a number that has no name,
    /// since combinations seldom have one; other enums must land on a defined member.
    /// </summary>
    private static object ReadEnum(YamlNode node, Type type, in Site site)
    {
        var s = Scalar(node, site, type).Trim();
        bool flags = type.IsDefined(typeof(FlagsAttribute));
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
        {
            var numbered = Enum.ToObject(type, n);
            if (flags || Enum.IsDefined(type, numbered)) return numbered;
            throw Fail(node, site, $"expects one of {string.Join(", ", Enum.GetNames(type))}, got {s}, which is none of them");
        }
        // Enum.TryParse also takes names joined by commas and combines their bits, which is how
        // several flags are written. For an enum without [Flags] the combined value must itself be
        // defined.
        if (Enum.TryParse(type, s, ignoreCase: false, out var value) && (flags || Enum.IsDefined(type, value!))) return value!;
        throw Fail(node, site, $"expects one of {string.Join(", ", Enum.GetNames(type))}, got '{s}'");
    }

    private static bool IsInteger(Type t) => t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong)
        || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte);

    /// <summary>
    /// Reads through long for all the integer types, then converts, so the result is boxed as
    /// exactly the type asked for. Text may be decimal with a sign, or hexadecimal after 0x without
    /// one.
    /// </summary>
    private static object ReadInteger(YamlNode node, Type type, in Site site)
    {
        var s = Scalar(node, site, type).Trim();
        bool hex = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        // Hex is parsed unsigned and capped at long.MaxValue, because a larger value would turn
        // negative in the cast to long below.
        if (!(hex ? ulong.TryParse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong u) && u <= long.MaxValue
                  : long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
            throw Fail(node, site, $"expects {Describe(type)}, got '{s}'");
        long n = hex ? (long)ulong.Parse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : long.Parse(s, CultureInfo.InvariantCulture);
        // ChangeType checks the range, which a plain cast would not: 300 for a byte throws and is
        // reported at the node's line, and so is -1 for a uint.
        try { return Convert.ChangeType(n, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(node, site, $"value {s} is out of range for {Describe(type)}"); }
    }

    private static float ReadFloat(YamlNode node, in Site site) => (float)ReadNumber(node, site, typeof(float));

    /// <summary>
    /// Invariant culture keeps files readable alike on every machine: the decimal mark is a point,
    /// exponents are allowed, and "1,5" fails.
    /// </summary>
    private static double ReadNumber(YamlNode node, in Site site, Type type)
    {
        var s = Scalar(node, site, type).Trim();
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw Fail(node, site, $"expects {Describe(type)}, got '{s}'");
    }

    /// <summary>
    /// Reads min to max numbers from a list, or from a mapping with fixed key names. The array is
    /// as long as the numbers given, so callers must test Length before using an optional last one.
    /// </summary>
    private static float[] Floats(YamlNode node, in Site site, Type type, int min, int max)
    {
        string[] names = ["x", "y", "z", "w"];
        if (type == typeof(Rect)) names = ["x", "y", "width", "height"];
        var values = new List<float>();
        switch (node)
        {
            case YamlSequenceNode seq:
                foreach (var item in seq.Children) values.Add(ReadFloat(item, site));
                break;
            case YamlMappingNode map:
                // Keys are looked up in name order, not file order, and the loop stops at the
                // first one missing.
                for (int i = 0; i < max; i++)
                {
                    var v = Key(map, names[i]);
                    if (v is null) break;
                    values.Add(ReadFloat(v, site));
                }
                // This one count catches both unknown keys and gaps. For a Vec3, {x: 1, z: 3}
                // stops at the missing y with one value against two children and fails, while {x:
                // 1, y: 2} passes.
                if (values.Count != map.Children.Count) throw Fail(node, site, $"expects {Describe(type)} with keys {string.Join(", ", names, 0, max)}");
                break;
            default:
                throw Fail(node, site, $"expects {Describe(type)}, got '{(node as YamlScalarNode)?.Value ?? node.NodeType.ToString()}'");
        }
        if (values.Count < min || values.Count > max) throw Fail(node, site, $"expects {Describe(type)}, got {values.Count} numbers");
        return [.. values];
    }

    private static Rgba ReadColor(YamlNode node, in Site site)
    {
        // The hex form has to be quoted in the file, since YAML starts a comment at a # that
        // follows a space.
        if (node is YamlScalarNode s && s.Value is { } text && text.StartsWith('#'))
        {
            var hex = text.AsSpan(1);
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                // Six digits are moved up a byte and given full alpha, so one unpacking serves
                // both lengths. #FF8000 becomes 0xFF8000FF: red 1, green 128/255, blue 0, alpha 1.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return new Rgba((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw Fail(node, site, $"expects a colour as #RRGGBB or #RRGGBBAA, got '{text}'");
        }
        if (node is YamlMappingNode map)
        {
            // A local function cannot capture an in parameter, so Channel uses this copy.
            var at = site;
            float Channel(string name, float fallback) => Key(map, name) is { } n ? ReadFloat(n, at) : fallback;
            // Channels left out fall back silently, so a misspelt key has to be refused here or it
            // would just read as black or opaque.
            foreach (var (k, _) in map.Children)
                if (k is not YamlScalarNode { Value: "r" or "g" or "b" or "a" }) throw Fail(k, site, "expects a colour with keys r, g, b, a");
            return new Rgba(Channel("r", 0f), Channel("g", 0f), Channel("b", 0f), Channel("a", 1f));
        }
        // The list form needs three or four numbers, with alpha 1 when it is left out. The numbers
        // are not clamped.
        var f = Floats(node, site, typeof(Rgba), 3, 4);
        return new Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// A list names layers, while a single number is a mask: [0, 3] gives bits 1 | 8 = 9, but a
    /// bare 3 means layers 0 and 1. An empty list gives no layers.
    /// </summary>
    private static LayerBits ReadLayers(YamlNode node, in Site site)
    {
        if (node is YamlSequenceNode seq)
        {
            uint bits = 0;
            foreach (var item in seq.Children)
            {
                int layer = (int)ReadInteger(item, typeof(int), site);
                // Cast to uint, a negative layer becomes huge, so one comparison guards both ends.
                // Without it the shift would wrap, as C# uses only the low five bits of the count.
                if ((uint)layer > 31) throw Fail(item, site, $"layer {layer} is outside 0 to 31");
                bits |= 1u << layer;
            }
            return new LayerBits(bits);
        }
        var s = Scalar(node, site, typeof(LayerBits)).Trim();
        if (s == "all") return LayerBits.All;
        if (s == "none") return LayerBits.None;
        // Read as long so that a mask with the top bit set, such as 0x80000000, is not refused for
        // exceeding int.
        return new LayerBits((uint)(long)ReadInteger(node, typeof(long), site));
    }

    // ---- particle values ------------------------------------------------------------------------------------

    private static FloatRange ReadFloatRange(YamlNode node, in Site site)
    {
        // A single number stands for a range with both ends equal; a pair may also have equal
        // ends, but not the greater first.
        if (node is YamlScalarNode) return FloatRange.Constant(ReadFloat(node, site));
        if (node is YamlSequenceNode { Children.Count: 2 } seq)
        {
            float a = ReadFloat(seq.Children[0], site), b = ReadFloat(seq.Children[1], site);
            if (a > b) throw Fail(node, site, $"expects [least, most], got {a.ToString(CultureInfo.InvariantCulture)} above {b.ToString(CultureInfo.InvariantCulture)}");
            return new FloatRange(a, b);
        }
        throw Fail(node, site, "expects a number or [least, most]");
    }

    private static bool IsColorNode(YamlNode n) => n is YamlSequenceNode || n is YamlMappingNode || n is YamlScalarNode { Value: { } v } && v.StartsWith('#');

    private static ColorRange ReadColorRange(YamlNode node, in Site site)
    {
        // Both items must look like colours themselves, as in [[1, 0, 0], [0, 0, 1]]. A list of
        // plain numbers such as [1, 0, 0] is one colour and goes on to ReadColor.
        if (node is YamlSequenceNode { Children.Count: 2 } seq && IsColorNode(seq.Children[0]) && IsColorNode(seq.Children[1]))
            return new ColorRange(ReadColor(seq.Children[0], site), ReadColor(seq.Children[1], site));
        return ColorRange.Constant(ReadColor(node, site));
    }

    /// <summary>Keys as a list of [time, value] pairs, times from 0 to 1 in increasing order.</summary>
    private static List<(float Time, YamlNode Value, YamlNode Node)> Keys(YamlNode node, in Site site, string valueKind)
    {
        // Shared by gradients and curves. It checks the times and hands back each value's node
        // unread, so the caller can read it as a colour or a number. An empty list gives no keys
        // and no error here.
        if (node is not YamlSequenceNode seq) throw Fail(node, site, $"expects a list of [time, {valueKind}] keys, got a {Shape(node)}");
        var keys = new List<(float, YamlNode, YamlNode)>();
        float last = float.NegativeInfinity;
        foreach (var item in seq.Children)
        {
            if (item is not YamlSequenceNode { Children.Count: 2 } pair) throw Fail(item, site, $"expects a key [time, {valueKind}], got a {Shape(item)}");
            float t = ReadFloat(pair.Children[0], site);
            // Written as a negated range so that NaN, which fails every comparison, is refused as
            // well.
            if (!(t >= 0f && t <= 1f)) throw Fail(item, site, $"key time {t.ToString(CultureInfo.InvariantCulture)} is outside 0 to 1");
            // Equal times are allowed; only going backwards fails. Keys at 0, 0.5, 0.5 pass, and
            // 0.5 followed by 0.4 does not.
            if (t < last) throw Fail(item, site, $"key at {t.ToString(CultureInfo.InvariantCulture)} comes after a key at {last.ToString(CultureInfo.InvariantCulture)}: keys go in increasing time");
            last = t;
            keys.Add((t, pair.Children[1], item));
        }
        return keys;
    }

    private static ParticleGradient ReadGradient(YamlNode node, in Site site)
    {
        var keys = Keys(node, site, "colour");
        var values = new (float, Rgba)[keys.Count];
        for (int i = 0; i < keys.Count; i++) values[i] = (keys[i].Time, ReadColor(keys[i].Value, site));
        return new ParticleGradient(values);
    }

    private static ParticleCurve ReadCurve(YamlNode node, in Site site)
    {
        var keys = Keys(node, site, "value");
        var values = new (float, float)[keys.Count];
        for (int i = 0; i < keys.Count; i++) values[i] = (keys[i].Time, ReadFloat(keys[i].Value, site));
        return new ParticleCurve(values);
    }

    // ---- collections and data -------------------------------------------------------------------------------

    private ValuePlan ReadList(YamlNode node, Type collection, Type element, in Site site)
    {
        if (node is not YamlSequenceNode seq) throw Fail(node, site, $"expects a list, got a {Shape(node)}");
        var items = new ValuePlan[seq.Children.Count];
        // Items go through Read, not ReadMember, so limits declared on the list's member are not
        // applied to its items. A failing item is reported at its own line, under the list's field
        // name.
        for (int i = 0; i < items.Length; i++) items[i] = Read(seq.Children[i], element, site);
        return new ListPlan(collection, element, items);
    }

    /// <summary>
    /// Types that can be filled field by field: structs, and concrete classes with a parameterless
    /// constructor, public or not. Structs are named separately because reflection finds no such
    /// constructor unless one is declared. Engine objects and text assets are kept out, so they
    /// come as references or assets.
    /// </summary>
    private static bool IsPlainData(Type type)
        => !typeof(EngineObject).IsAssignableFrom(type) && type != typeof(TextAsset) && !type.IsAbstract && !type.IsInterface
           && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private ValuePlan ReadData(YamlMappingNode map, Type type, in Site site)
    {
        var fields = new List<Binding>();
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var name = keyNode is YamlScalarNode k ? k.Value ?? "" : throw Fail(keyNode, site, "field names are plain words, not lists or mappings");
            var member = SceneCompiler.FindMember(type, name) ?? throw Fail(keyNode, site, $"unknown field '{name}' on {type.Name}");
            // Extends the path used in messages, so radius inside shape is reported as
            // shape.radius. The referrer is carried along, so references in nested data still
            // resolve from the same object.
            var inner = site with { Field = site.Field + "." + name };
            // Fields absent from the mapping get no binding, and the key's line is kept with each
            // one that is present.
            fields.Add(new Binding { Member = member, Value = ReadMember(valueNode, member, inner), Line = Line(keyNode) });
        }
        return new DataPlan(type, fields);
    }

    // ---- references ---------------------------------------------------------------------------------------

    private ValuePlan ReadReference(YamlNode node, Type type, in Site site)
    {
        string? path = null, componentName = null;
        bool template = false;
        // Points at the scalar holding the name, which for {object: X, component: Y} is only part
        // of the node. KeptReference takes both.
        YamlNode nameNode = node;
        if (node is YamlScalarNode s) path = s.Value;
        else if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                var key = (k as YamlScalarNode)?.Value;
                var value = v is YamlScalarNode vs ? vs.Value : throw Fail(v, site, $"expects the name of an object, got a {Shape(v)}");
                switch (key)
                {
                    case "object": path = value; nameNode = v; break;
                    case "template": path = value; template = true; break;
                    case "component": componentName = value; break;
                    default: throw Fail(k, site, $"unknown key '{key}' in a reference (expected object, template, component)");
                }
            }
        }
        else throw Fail(node, site, $"expects a reference to an object, got a {Shape(node)}");
        if (string.IsNullOrEmpty(path)) throw Fail(node, site, "reference names no object");

        ObjectDef? found;
        // The referrer lets the compiler search near the object that refers. An ambiguous name
        // comes back as an exception without a place in the file, so it is rethrown with the
        // node's line.
        try { found = scene.ResolveObject(path, template, site.Referrer); }
        catch (AmbiguousMatchException ex) { throw Fail(node, site, ex.Message); }
        // A template keeps its name; a reference to an object is written again from what it found.
        var kept = template ? null : scene.KeptReferences;
        // Asked only after the scene itself has no match, so an object in the scene wins over one
        // outside it. The resolver receives the component name and type, and its plan is returned
        // without the component checks below.
        if (found is null && scene.Outside is { } outside)
        {
            var plan = outside.Resolve(node, path, template, componentName, type, site, out var live);
            kept?.Add(new KeptReference(nameNode, node, null, live));
            return plan;
        }
        if (found is not null) kept?.Add(new KeptReference(nameNode, node, found, null));
        var target = found ?? throw Fail(node, site,
            template ? $"refers to template '{path}', which is not in the scene" : $"refers to object '{path}', which is not in the scene");

        Type wanted = type;
        if (componentName is not null)
        {
            // A named component must fit the field: SceneObject and Transform fields take any
            // component type, others only one assignable to them.
            var ct = SceneCompiler.FindComponentType(componentName, site.File, Line(node));
            if (type != typeof(SceneObject) && type != typeof(Transform) && !type.IsAssignableFrom(ct))
                throw Fail(node, site, $"expects {Describe(type)}, but {ct.Name} is not one");
            // Narrows the plan to the named component when the field is of a component type, so a
            // field of a base type gets that very component. For other fields the name only checks
            // that the object has it.
            if (typeof(Component).IsAssignableFrom(type)) wanted = ct;
            // Asks the object's definition whether it will have the component, so a missing one is
            // reported here with its line.
            if (!target.WillCarry(ct)) throw Fail(node, site, $"refers to {ct.Name} on '{path}', which has none");
        }
        else if (typeof(Component).IsAssignableFrom(type) && !target.WillCarry(type))
            throw Fail(node, site, $"refers to {type.Name} on '{path}', which has none");
        return new ReferencePlan(target, wanted);
    }

    private ValuePlan ReadAsset(YamlNode node, Type type, in Site site)
    {
        // The key is certain to exist: Read sends a mapping here only after finding asset in it.
        var pathNode = node is YamlMappingNode map ? Key(map, "asset")! : node;
        var path = Scalar(pathNode, site, type);
        object? asset;
        // Loading happens while the file is read, so a broken asset is reported at the line that
        // names it. A SceneFileException passes through unchanged and keeps its own file and line.
        try { asset = scene.Resources.Load(path); }
        catch (Exception ex) when (ex is not SceneFileException)
        {
            throw Fail(node, site, $"asset '{path}' cannot be read: {ex.Message}");
        }
        if (asset is null) throw Fail(node, site, $"refers to asset '{path}', which is not in the assets");
        // The path alone does not settle the type, so the loaded asset is checked against the
        // field before it is put in the plan.
        if (!type.IsInstanceOfType(asset)) throw Fail(node, site, $"asset '{path}' is a {asset.GetType().Name}, not a {type.Name}");
        return new ConstantPlan(asset);
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    public static YamlNode? Key(YamlMappingNode map, string key)
    {
        // Compares names exactly, case included, and skips keys that are not scalars. Null means
        // the key is absent; a key with an empty value still returns its node.
        foreach (var (k, v) in map.Children) if (k is YamlScalarNode { Value: { } name } && name == key) return v;
        return null;
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public static string Shape(YamlNode node) => node switch
    {
        YamlSequenceNode => "list",
        YamlMappingNode => "mapping",
        _ => "value",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside
    /// expressions. The problem text must read on from the field's name, as in "field 'speed' on
    /// Door expects a number"; with an empty field name it stands alone.
    /// </summary>
    public static SceneFileException Fail(YamlNode node, in Site site, string problem)
        => new(site.File, Line(node), site.Field.Length == 0 ? problem : $"field '{site.Field}' on {site.Owner} {problem}");

    /// <summary>
    /// Gives the wording that follows "expects" in messages, including the list form a value may
    /// take. A Nullable is described as its inner type, and types without wording of their own fall
    /// back to their name.
    /// </summary>
    public static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (IsInteger(t)) return "a whole number";
        if (t == typeof(string)) return "a text";
        if (t == typeof(Vec2)) return "a Vec2 [x, y]";
        if (t == typeof(Vec3)) return "a Vec3 [x, y, z]";
        if (t == typeof(Quat)) return "a rotation as Euler angles [x, y, z]";
        if (t == typeof(Rgba) || t == typeof(Rgba8)) return "a colour [r, g, b, a]";
        if (t == typeof(Rect)) return "a rectangle [x, y, width, height]";
        if (t == typeof(LayerBits)) return "layers (a list of layer numbers, all, none or a mask)";
        if (t.IsEnum) return "a " + t.Name;
        return "a " + t.Name;
    }
}
