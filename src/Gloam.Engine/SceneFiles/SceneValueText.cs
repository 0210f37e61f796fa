using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Values as scene files write them (the reverse of the scene reader's value rules), and the deep comparison that
/// tells a value from its default. A value a file cannot name (a mesh made at run time, an object outside the
/// scene) formats as null and is left out.
/// </summary>
internal sealed class SceneValueText(ResourceRegistry resources, SceneWriter writer)
{
    public string? Format(object? value, Type type, SceneObject? referrer)
    {
        if (value is null) return "~";
        switch (value)
        {
            case bool b: return b ? "true" : "false";
            case float f: return Number(f);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case string s: return Quote(s);
            case Vec2 v: return "[" + Number(v.X) + ", " + Number(v.Y) + "]";
            case Vec3 v: return Vector(v);
            case Quat q: return Vector(Angles(q.EulerAngles));
            case Rect r: return "[" + Number(r.X) + ", " + Number(r.Y) + ", " + Number(r.Width) + ", " + Number(r.Height) + "]";
            case Rgba c: return Color(c);
            case Rgba8 c: return Color(new Rgba(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f));
            case LayerBits l: return Layers(l);
            case FloatRange r: return r.IsConstant ? Number(r.Min) : "[" + Number(r.Min) + ", " + Number(r.Max) + "]";
            case ColorRange r: return r.IsConstant ? Color(r.Min) : "[" + Color(r.Min) + ", " + Color(r.Max) + "]";
            case ParticleGradient g:
            {
                var keys = new List<string>();
                for (int i = 0; i < g.KeyCount; i++) { var (t, c) = g.Key(i); keys.Add("[" + Number(t) + ", " + Color(c) + "]"); }
                return "[" + string.Join(", ", keys) + "]";
            }
            case ParticleCurve pc:
            {
                var keys = new List<string>();
                for (int i = 0; i < pc.KeyCount; i++) { var (t, v) = pc.Key(i); keys.Add("[" + Number(t) + ", " + Number(v) + "]"); }
                return "[" + string.Join(", ", keys) + "]";
            }
            case SceneObject o: return writer.Reference(o);
            case Transform t: return writer.Reference(t.SceneObject);
            case Component c:
            {
                if (!c.Exists() || c.Owner is null) return null;
                var target = writer.Reference(c.SceneObject);
                if (target is null) return null;
                // A field of the component's own type takes the object's first such component; name it when it is another.
                if (c.SceneObject.GetComponent(type) == c) return target;
                if (c.SceneObject.GetComponent(c.GetType()) != c) return null;
                return target.StartsWith('{') ? null : "{ object: " + target + ", component: " + c.GetType().Name + " }";
            }
        }
        var vt = value.GetType();
        if (vt.IsEnum)
        {
            var name = Enum.GetName(vt, value);
            return name ?? Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }
        if (vt.IsPrimitive) return Convert.ToString(value, CultureInfo.InvariantCulture);
        if (value is EngineObject or TextAsset) return resources.PathOf(value) is { } path ? Quote(path) : null;
        if (value is IList list && (vt.IsArray || (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var element = vt.IsArray ? vt.GetElementType()! : vt.GetGenericArguments()[0];
            var items = new List<string>();
            foreach (var item in list)
            {
                if (Format(item, element, referrer) is not { } text) return null;
                items.Add(text);
            }
            return "[" + string.Join(", ", items) + "]";
        }
        if (vt.IsValueType || vt.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return Data(value, vt, referrer);
        return null;
    }

    /// <summary>A plain data value as a mapping of the public fields that differ from a fresh instance's.</summary>
    private string? Data(object value, Type type, SceneObject? referrer)
    {
        object fresh;
        try { fresh = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException) { return null; }
        var parts = new List<string>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly) continue;
            var v = f.GetValue(value);
            if (Same(v, f.GetValue(fresh))) continue;
            if (Format(v, f.FieldType, referrer) is not { } text) return null;
            parts.Add(f.Name + ": " + text);
        }
        return "{ " + string.Join(", ", parts) + " }";
    }

    // ---- comparison ------------------------------------------------------------------------------------------

    /// <summary>Whether two values write the same: equal values, lists of the same items, data with the same fields, the same asset or object.</summary>
    public static bool Same(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return IsEmptyList(a ?? b);
        if (a.GetType() != b.GetType()) return false;
        switch (a)
        {
            case string or EngineObject or Transform or TextAsset: return a.Equals(b);
            case ParticleGradient ga:
            {
                var gb = (ParticleGradient)b;
                if (ga.KeyCount != gb.KeyCount) return false;
                for (int i = 0; i < ga.KeyCount; i++) if (ga.Key(i) != gb.Key(i)) return false;
                return true;
            }
            case ParticleCurve ca:
            {
                var cb = (ParticleCurve)b;
                if (ca.KeyCount != cb.KeyCount) return false;
                for (int i = 0; i < ca.KeyCount; i++) if (ca.Key(i) != cb.Key(i)) return false;
                return true;
            }
            case IList la:
            {
                var lb = (IList)b;
                if (la.Count != lb.Count) return false;
                for (int i = 0; i < la.Count; i++) if (!Same(la[i], lb[i])) return false;
                return true;
            }
        }
        var t = a.GetType();
        if (t.IsPrimitive || t.IsEnum || (t.IsValueType && !HasReferences(t))) return a.Equals(b);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!Same(f.GetValue(a), f.GetValue(b))) return false;
        return true;
    }

    private static bool HasReferences(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType) return true;
        return false;
    }

    private static bool IsEmptyList(object? value) => value is IList { Count: 0 };

    // ---- text ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Euler angles rounded to 1/10000 of a degree (and -0 to 0): a rotation read from a file and written again
    /// gives the same text, where the turn through a quaternion would leave float noise in the last digits.
    /// </summary>
    public static Vec3 Angles(Vec3 e) => new(Round(e.X), Round(e.Y), Round(e.Z));

    private static float Round(float v)
    {
        float r = MathF.Round(v, 4);
        return r == 0f ? 0f : r;
    }

    public static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public static string Vector(Vec3 v) => "[" + Number(v.X) + ", " + Number(v.Y) + ", " + Number(v.Z) + "]";

    private static string Color(Rgba c) => "[" + Number(c.R) + ", " + Number(c.G) + ", " + Number(c.B) + ", " + Number(c.A) + "]";

    private static string Layers(LayerBits l)
    {
        if (l == LayerBits.All) return "all";
        if (l == LayerBits.None) return "none";
        var layers = new List<string>();
        for (int i = 0; i < 32; i++) if ((l.Value & (1u << i)) != 0) layers.Add(i.ToString(CultureInfo.InvariantCulture));
        return "[" + string.Join(", ", layers) + "]";
    }

    /// <summary>A text in single quotes, quotes inside doubled: always read back as that text.</summary>
    public static string Quote(string s)
    {
        foreach (char c in s) if (c < ' ') return DoubleQuote(s);
        var b = new StringBuilder(s.Length + 2).Append('\'');
        foreach (char c in s) b.Append(c == '\'' ? "''" : c.ToString());
        return b.Append('\'').ToString();
    }

    /// <summary>A text with line breaks or other control characters, in double quotes with escapes.</summary>
    private static string DoubleQuote(string s)
    {
        var b = new StringBuilder(s.Length + 8).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\t': b.Append("\\t"); break;
                case '\r': b.Append("\\r"); break;
                default:
                    if (c < ' ') b.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.Append('"').ToString();
    }
}
