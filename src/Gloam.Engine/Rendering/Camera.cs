using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>What a camera clears before drawing its view.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the view starts from <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Depth only: the view draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene looking along its object's +z with +y up: orthographic (2D scenes) or perspective. Screen
/// points are pixels with the origin at the bottom left; z of a screen point is the distance along the view.
/// </summary>
[RunInEditMode]
public sealed class Camera : Component
{
    internal override void OnAttached(Runtime runtime) => runtime.Rendering.Add(this);

    /// <summary>Whether the view is orthographic (sized by <see cref="OrthographicSize"/>, the default) or perspective (by <see cref="FieldOfView"/>).</summary>
    public bool Orthographic { get; set; } = true;
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Distance along the view, in world units, from which things are drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Distance along the view, in world units, beyond which nothing is drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>The colour the view is cleared to under <see cref="CameraClearFlags.SolidColor"/>; a dark blue by default.</summary>
    public Rgba BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>What the camera clears before drawing; the background colour by default.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Cameras render in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// Softness of light edges, in world units at the z = 0 plane: the host draws this camera's additive (light) meshes
    /// into a light map, blurs it with a Gaussian of this radius and adds it over the view. 0 draws them hard, straight
    /// onto the view. Light meshes, events and dumps are the same either way.
    /// </summary>
    public float LightBlur
    {
        get => _lightBlur;
        set => _lightBlur = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"camera '{Name}': LightBlur must be 0 or more");
    }
    private float _lightBlur;

    /// <summary>Resolution of the light map against the screen's, above 0 and at most 1; half by default, which the blur hides.</summary>
    public float LightMapScale
    {
        get => _lightMapScale;
        set => _lightMapScale = value > 0f && value <= 1f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"camera '{Name}': LightMapScale must be above 0 and at most 1");
    }
    private float _lightMapScale = 0.5f;

    /// <summary>
    /// How the 2D light map meets the view: added over it (the default), or multiplying it, so that what no light
    /// reaches shows only <see cref="AmbientLight"/>.
    /// </summary>
    public LightComposite LightComposite { get; set; }

    /// <summary>The colour the 2D light map starts from before any light is drawn into it; black (none) by default.</summary>
    public Rgba AmbientLight { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Whether 2D lights add up in a floating-point light map, so overlapping lights keep their colour past white,
    /// with <see cref="Exposure"/> and a tone map bringing the result to the screen. Off by default.
    /// </summary>
    public bool Hdr { get; set; }

    /// <summary>Scale of the lit view before the tone map (with <see cref="Hdr"/>): above 1 brighter, below 1 darker.</summary>
    public float Exposure
    {
        get => _exposure;
        set => _exposure = float.IsFinite(value) && value > 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"camera '{Name}': Exposure must be above 0");
    }
    private float _exposure = 1f;

    /// <summary>Brightness above which the lit view blooms, in light-map units (1 is a light's full colour).</summary>
    public float BloomThreshold
    {
        get => _bloomThreshold;
        set => _bloomThreshold = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"camera '{Name}': BloomThreshold must be 0 or more");
    }
    private float _bloomThreshold = 1f;

    /// <summary>How far bright parts bloom, world units at the z = 0 plane; 0 (the default) blooms nothing.</summary>
    public float BloomRadius
    {
        get => _bloomRadius;
        set => _bloomRadius = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"camera '{Name}': BloomRadius must be 0 or more");
    }
    private float _bloomRadius;

    /// <summary>How much of the bloom is added back over the view; 0 (the default) none.</summary>
    public float BloomStrength
    {
        get => _bloomStrength;
        set => _bloomStrength = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"camera '{Name}': BloomStrength must be 0 or more");
    }
    private float _bloomStrength;

    /// <summary>Whether this camera's 2D lighting needs more than adding its lights over the view (composite, ambient, HDR, bloom).</summary>
    public bool HasLightingEffects => LightComposite != LightComposite.Add || AmbientLight != new Rgba(0f, 0f, 0f, 0f) || Hdr
        || (BloomRadius > 0f && BloomStrength > 0f);

    private Screen Display => Runtime.Screen;
    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => Display.Width / (float)Display.Height;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt is null) return null;
            Camera? first = null;
            foreach (var c in rt.Rendering.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    private Vec3 ToView(Vec3 world) => Quat.Inverse(Transform.Rotation) * (world - Transform.Position);
    private Vec3 FromView(Vec3 view) => Transform.Position + Transform.Rotation * view;
    private float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>World point to screen pixels (bottom-left origin); z is the distance in front of the camera.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        Vec3 v = ToView(world);
        float halfH = Orthographic ? OrthographicSize : MathF.Max(1e-6f, MathF.Abs(v.Z)) * TanHalfFov;
        float halfW = halfH * Aspect;
        return new Vec3((v.X / halfW * 0.5f + 0.5f) * Display.Width, (v.Y / halfH * 0.5f + 0.5f) * Display.Height, v.Z);
    }

    /// <summary>Screen pixels (bottom-left origin) with z as distance in front of the camera, to a world point.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        float nx = screen.X / Display.Width * 2f - 1f, ny = screen.Y / Display.Height * 2f - 1f;
        float halfH = Orthographic ? OrthographicSize : screen.Z * TanHalfFov;
        return FromView(new Vec3(nx * halfH * Aspect, ny * halfH, screen.Z));
    }

    /// <summary>The ray from the near plane through a screen point, in world space.</summary>
    public Ray ScreenPointToRay(Vec3 screen)
    {
        Vec3 origin = ScreenToWorldPoint(new Vec3(screen.X, screen.Y, NearClipPlane));
        Vec3 dir = Orthographic ? Transform.Forward : (origin - Transform.Position).Normalized;
        return new Ray(origin, dir);
    }

    /// <summary>Whether world-space bounds meet this camera's view volume.</summary>
    public bool Sees(Bounds world)
    {
        Vec3 min = world.Min, max = world.Max;
        float aspect = Aspect, tan = TanHalfFov;
        // A box is outside when all eight corners lie beyond one plane of the view volume.
        int outLeft = 0, outRight = 0, outBottom = 0, outTop = 0, outNear = 0, outFar = 0;
        for (int i = 0; i < 8; i++)
        {
            var v = ToView(new Vec3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z));
            float halfH = Orthographic ? OrthographicSize : MathF.Max(v.Z, 0f) * tan;
            float halfW = halfH * aspect;
            if (v.X < -halfW) outLeft++;
            if (v.X > halfW) outRight++;
            if (v.Y < -halfH) outBottom++;
            if (v.Y > halfH) outTop++;
            if (v.Z < NearClipPlane) outNear++;
            if (v.Z > FarClipPlane) outFar++;
        }
        return outLeft < 8 && outRight < 8 && outBottom < 8 && outTop < 8 && outNear < 8 && outFar < 8;
    }

    internal void Cull(List<MeshRenderer> renderers)
    {
        // The same test as Sees, by planes and the box's centre and extents: a thousand renderers a frame add up.
        var frustum = new Frustum(this);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsVisible || !r.IsActiveAndEnabled || r.Mesh is not { VertexCount: > 0 } mesh) continue;
            if (frustum.Intersects(r.WorldBounds)) r.MarkSeen();
        }
    }
}
