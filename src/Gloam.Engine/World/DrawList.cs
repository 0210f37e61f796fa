using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.World;

/// <summary>
/// What one camera draws this frame, worked out on the engine side so every host draws the same: renderers culled
/// by their bounds against the view volume, opaque draws front to back (each pixel shaded once where it can be)
/// and transparent ones by sorting order and then back to front, one draw per mesh and material; the directional
/// lights, the nearest point and spot lights of each lit draw, and the main light's shadow volume with the
/// renderers that cast into it. Its buffers are kept from frame to frame: building it allocates nothing once they
/// have grown to the scene's size.
/// </summary>
public sealed class DrawList
{
    /// <summary>Directional lights a draw is lit by at most; the main one first.</summary>
    public const int MaxDirectionalLights = 4;
    /// <summary>Point and spot lights a draw is lit by at most, the nearest.</summary>
    public const int MaxLightsPerDraw = 8;
    /// <summary>Point and spot lights a camera's list considers at most, in the runtime's order.</summary>
    public const int MaxLocalLights = 64;

    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _transparent = new DrawItem[64];
    private int[] _lightIndices = new int[64 * MaxLightsPerDraw];
    private MeshRenderer[] _casters = new MeshRenderer[64];
    private readonly Light[] _directional = new Light[MaxDirectionalLights];
    private readonly Light[] _local = new Light[MaxLocalLights];
    private readonly float[] _nearest = new float[MaxLightsPerDraw];
    private int _opaqueCount, _transparentCount, _lightIndexCount, _casterCount, _directionalCount, _localCount;

    // Cached delegates: sorting through a method group would make a new delegate on every call.
    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence);
    private static readonly Comparison<DrawItem> TransparentOrder = static (a, b) =>
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>Texels across the shadow map the host draws, so the shadow volume moves in whole texels and its edges do not crawl.</summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>Opaque draws, nearest first.</summary>
    public ReadOnlySpan<DrawItem> Opaque => _opaque.AsSpan(0, _opaqueCount);
    /// <summary>Transparent and additive draws and line renderers: by sorting order, then furthest first.</summary>
    public ReadOnlySpan<DrawItem> Transparent => _transparent.AsSpan(0, _transparentCount);
    /// <summary>Indices into <see cref="LocalLights"/>, a range per draw.</summary>
    public ReadOnlySpan<int> LightIndices => _lightIndices.AsSpan(0, _lightIndexCount);
    /// <summary>The enabled directional lights, at most <see cref="MaxDirectionalLights"/>, the main light first.</summary>
    public ReadOnlySpan<Light> DirectionalLights => _directional.AsSpan(0, _directionalCount);
    /// <summary>The enabled point and spot lights with some intensity.</summary>
    public ReadOnlySpan<Light> LocalLights => _local.AsSpan(0, _localCount);
    /// <summary>The main directional light when it casts shadows in this view, else null.</summary>
    public Light? ShadowLight { get; private set; }
    /// <summary>The box the shadow map covers; meaningful while <see cref="ShadowLight"/> is set.</summary>
    public ShadowVolume Shadow { get; private set; }
    /// <summary>Opaque renderers whose bounds reach into the shadow volume, in list order.</summary>
    public ReadOnlySpan<MeshRenderer> ShadowCasters => _casters.AsSpan(0, _casterCount);

    /// <summary>The point and spot lights of <paramref name="item"/>, nearest first.</summary>
    public ReadOnlySpan<int> LightsOf(in DrawItem item) => _lightIndices.AsSpan(item.LightStart, item.LightCount);

    /// <summary>Fills the list for <paramref name="camera"/> from the runtime's renderers and lights as they are now.</summary>
    public void Build(Runtime runtime, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(camera);
        _opaqueCount = _transparentCount = _lightIndexCount = _casterCount = 0;
        GatherLights(runtime);
        var frustum = new Frustum(camera);
        var view = camera.Transform;
        Vec3 eye = view.Position, forward = view.Forward;
        bool shadows = PlaceShadowVolume(runtime, camera);
        var volume = Shadow;
        float near = volume.Near;
        var toLight = Quat.Inverse(volume.Rotation);

        var renderers = runtime.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var bounds = r.WorldBounds;
            var material = r.SharedMaterial;
            var blend = material?.Shader.Blend ?? BlendMode.Alpha;
            if (shadows && blend == BlendMode.Opaque && CastsInto(volume, toLight, bounds, ref near)) Append(ref _casters, ref _casterCount, r);
            if (!frustum.Intersects(bounds)) continue;
            float depth = Vec3.Dot(bounds.Center - eye, forward);
            int start = _lightIndexCount, count = material is { Shader.IsLit: true } ? SelectLights(bounds) : 0;
            var item = new DrawItem(r, mesh, material, depth, r.SortingOrder, i, start, count);
            if (blend == BlendMode.Opaque) Append(ref _opaque, ref _opaqueCount, item);
            else Append(ref _transparent, ref _transparentCount, item);
        }
        if (shadows) Shadow = volume with { Near = near };

        var lines = runtime.Rendering.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!l.ShouldDraw) continue;
            float depth = Vec3.Dot(l.GetWorldPosition(0) - eye, forward);
            Append(ref _transparent, ref _transparentCount, new DrawItem(l, null, l.Material, depth, l.SortingOrder, renderers.Count + i, 0, 0));
        }

        _opaque.AsSpan(0, _opaqueCount).Sort(FrontToBack);
        _transparent.AsSpan(0, _transparentCount).Sort(TransparentOrder);
    }

    /// <summary>World bounds of local <paramref name="local"/> bounds under <paramref name="t"/>: the box around the turned and scaled box.</summary>
    public static Bounds WorldBounds(Transform t, in Bounds local)
    {
        Vec3 c = t.TransformPoint(local.Center), e = local.Extents;
        Vec3 x = t.TransformVector(new Vec3(e.X, 0f, 0f)), y = t.TransformVector(new Vec3(0f, e.Y, 0f)), z = t.TransformVector(new Vec3(0f, 0f, e.Z));
        return new Bounds(c, new Vec3(
            MathF.Abs(x.X) + MathF.Abs(y.X) + MathF.Abs(z.X),
            MathF.Abs(x.Y) + MathF.Abs(y.Y) + MathF.Abs(z.Y),
            MathF.Abs(x.Z) + MathF.Abs(y.Z) + MathF.Abs(z.Z)));
    }

    private void GatherLights(Runtime runtime)
    {
        _directionalCount = _localCount = 0;
        ShadowLight = null;
        Light? main = null;
        var lights = runtime.Lights;
        // The main light is the brightest directional light that casts shadows, else the brightest one.
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            if (main is null || Outranks(l, main)) main = l;
        }
        if (main is not null) _directional[_directionalCount++] = main;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l == main || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional) { if (_directionalCount < MaxDirectionalLights) _directional[_directionalCount++] = l; }
            else if (_localCount < MaxLocalLights) _local[_localCount++] = l;
        }
        if (main is { Shadows: LightShadows.Soft }) ShadowLight = main;

        static bool Outranks(Light a, Light b)
        {
            bool sa = a.Shadows != LightShadows.None, sb = b.Shadows != LightShadows.None;
            return sa != sb ? sa : a.Intensity * Luminance(a.Color) > b.Intensity * Luminance(b.Color);
        }
        static float Luminance(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
    }

    /// <summary>
    /// Sets <see cref="Shadow"/> to the sphere around the view up to the shadow distance, seen along the main light;
    /// false when nothing casts shadows in this view.
    /// </summary>
    private bool PlaceShadowVolume(Runtime runtime, Camera camera)
    {
        if (ShadowLight is not { } light || camera.Orthographic) { ShadowLight = null; return false; }
        var env = runtime.WorldEnvironment;
        float n = camera.NearClipPlane, d = MathF.Max(MathF.Min(env.ShadowDistance, camera.FarClipPlane), n + 0.01f);
        float ky = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad), kx = ky * camera.Aspect;
        float k2 = kx * kx + ky * ky;
        // The smallest sphere around the view's slice from n to d has its centre on the view axis where the near
        // and far corners are equally far, or at the far plane's centre when that is nearer.
        float zc = MathF.Min((d + n) * (1f + k2) * 0.5f, d);
        float radius = MathF.Sqrt(d * d * k2 + (d - zc) * (d - zc));
        var view = camera.Transform;
        Vec3 centre = view.Position + view.Forward * zc;
        Quat rotation = light.Transform.Rotation;
        // Moving the volume in whole texels keeps its shadows' edges still while the camera moves.
        float texel = 2f * radius / Math.Max(ShadowMapSize, 1);
        Vec3 ls = Quat.Inverse(rotation) * centre;
        ls = new Vec3(MathF.Round(ls.X / texel) * texel, MathF.Round(ls.Y / texel) * texel, ls.Z);
        Shadow = new ShadowVolume(rotation * ls, rotation, radius, -radius, radius);
        return true;
    }

    /// <summary>Whether bounds reach into the volume across the light and before its far end; widens <paramref name="near"/> towards the light to hold them.</summary>
    private static bool CastsInto(in ShadowVolume v, Quat toLight, in Bounds world, ref float near)
    {
        Vec3 c = toLight * (world.Center - v.Center);
        Vec3 ax = toLight * new Vec3(world.Extents.X, 0f, 0f), ay = toLight * new Vec3(0f, world.Extents.Y, 0f), az = toLight * new Vec3(0f, 0f, world.Extents.Z);
        float ex = MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X);
        float ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        float ez = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z);
        if (MathF.Abs(c.X) - ex > v.HalfSize || MathF.Abs(c.Y) - ey > v.HalfSize || c.Z - ez > v.Far) return false;
        // Casters far up the light's path are held, but not so far that the map's depth runs out of precision.
        near = MathF.Max(MathF.Min(near, c.Z - ez), -8f * v.HalfSize - 100f);
        return true;
    }

    /// <summary>Appends the nearest point and spot lights that reach <paramref name="bounds"/>, nearest first; returns how many.</summary>
    private int SelectLights(in Bounds bounds)
    {
        if (_localCount == 0) return 0;
        int start = _lightIndexCount;
        if (_lightIndices.Length < start + MaxLightsPerDraw) Array.Resize(ref _lightIndices, Math.Max(_lightIndices.Length * 2, start + MaxLightsPerDraw));
        int count = 0;
        Vec3 centre = bounds.Center;
        for (int i = 0; i < _localCount; i++)
        {
            var l = _local[i];
            if (!l.Reaches(bounds)) continue;
            float dist = (l.Transform.Position - centre).SqrMagnitude;
            if (count == MaxLightsPerDraw && dist >= _nearest[count - 1]) continue;
            // Insertion into the short sorted list of the nearest so far.
            int at = count < MaxLightsPerDraw ? count++ : count - 1;
            while (at > 0 && _nearest[at - 1] > dist)
            {
                _nearest[at] = _nearest[at - 1];
                _lightIndices[start + at] = _lightIndices[start + at - 1];
                at--;
            }
            _nearest[at] = dist;
            _lightIndices[start + at] = i;
        }
        _lightIndexCount += count;
        return count;
    }

    private static void Append<T>(ref T[] buffer, ref int count, T item)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = item;
    }
}
