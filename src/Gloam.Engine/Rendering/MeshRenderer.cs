using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> with a material; knows whether a camera saw it.</summary>
[RunInEditMode]
public sealed class MeshRenderer : Component
{
    internal override void OnAttached(Runtime runtime) => runtime.Rendering.Add(this);

    private Material? _instance;
    private Mesh? _boundsMesh;
    private Bounds _boundsOfMesh;
    private int _boundsTransformVersion;
    private Bounds _worldBounds;

    /// <summary>The material the mesh is drawn with, as the scene stores it; it may be shared with other renderers, so changing it changes them all.</summary>
    public Material? SharedMaterial { get; set; }
    /// <summary>This renderer's own material instance, copied from the shared material on first use.</summary>
    /// <remarks>Not stored: reading it makes the copy, and the scene keeps <see cref="SharedMaterial"/>.</remarks>
    [NotStored] public Material? Material
    {
        get
        {
            if (_instance is null && SharedMaterial is not null)
            {
                _instance = SharedMaterial.CloneInstance();
                SharedMaterial = _instance;
            }
            return _instance ?? SharedMaterial;
        }
        set { _instance = value; SharedMaterial = value; }
    }
    /// <summary>Draw order among transparent renderers: higher draws later.</summary>
    public int SortingOrder { get; set; }
    /// <summary>
    /// For a renderer that draws a 2D light's mesh: how the light lights what is under it (height, cookie, layers,
    /// blend), kept by the light's component; null for other renderers and plain lights.
    /// </summary>
    [NotStored] public LightEmitter2D? LightEmitter { get; set; }
    /// <summary>Hidden from an editor's inspector; no effect at run time.</summary>
    [NotStored] public bool HideInInspector { get; set; }
    /// <summary>True when its bounds met the view of a camera in the latest render (the previous frame's, during per-frame and late steps).</summary>
    public bool IsVisible { get; private set; }

    /// <summary>The mesh of the object's <see cref="MeshFilter"/>; null when there is none.</summary>
    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;

    /// <summary>World-space bounds of the mesh (empty at the object's position when there is none).</summary>
    /// <remarks>Kept until the transform, the mesh or its bounds change: culling asks for every renderer every frame.</remarks>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            var t = Transform;
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(t.Position, Vec3.Zero);
            var b = mesh.Bounds;
            if (ReferenceEquals(mesh, _boundsMesh) && b == _boundsOfMesh && t.Version == _boundsTransformVersion)
                return _worldBounds;
            // The box of the mesh's bounds under the transform's affine map: the centre mapped as a point, the half
            // size as the sum of the mapped half axes' absolute values. Exact for any chain of parents, skew included.
            Vec3 e = b.Extents;
            Vec3 ax = t.TransformVector(new Vec3(e.X, 0f, 0f));
            Vec3 ay = t.TransformVector(new Vec3(0f, e.Y, 0f));
            Vec3 az = t.TransformVector(new Vec3(0f, 0f, e.Z));
            var half = new Vec3(
                MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
                MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
                MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
            _worldBounds = new Bounds(t.TransformPoint(b.Center), half);
            _boundsMesh = mesh;
            _boundsOfMesh = b;
            _boundsTransformVersion = t.Version;
            return _worldBounds;
        }
    }

    /// <summary>Whether this renderer takes part in drawing now.</summary>
    public bool ShouldDraw => IsActiveAndEnabled && Mesh is { VertexCount: > 0 };

    internal void BeginVisibilityFrame() => IsVisible = false;
    internal void MarkSeen() => IsVisible = true;

    internal override void CopyEngineStateFrom(Component source, ObjectCloner map)
    {
        // The template's own material instance is shared as the clone's material; the clone makes its own on demand.
        var r = (MeshRenderer)source;
        SharedMaterial = r.SharedMaterial;
        SortingOrder = r.SortingOrder;
        HideInInspector = r.HideInInspector;
    }

    internal override void OnDestroyedByEngine()
    {
        if (_instance is not null) Runtime.DestroyNow(_instance);
    }
}
