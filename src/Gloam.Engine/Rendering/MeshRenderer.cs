namespace Gloam.Engine;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> with a material; knows whether a camera saw it.</summary>
[RunInEditMode]
public sealed class MeshRenderer : Component
{
    private Material? _instance;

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
    /// <summary>Hidden from an editor's inspector; no effect at run time.</summary>
    [NotStored] public bool HideInInspector { get; set; }
    /// <summary>True when its bounds met the view of a camera in the latest render (the previous frame's, during per-frame and late steps).</summary>
    public bool IsVisible { get; private set; }

    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;

    /// <summary>World-space bounds of the mesh (empty at the object's position when there is none).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(Transform.Position, Vec3.Zero);
            var b = mesh.Bounds;
            Vec3 min = b.Min, max = b.Max;
            Vec3 c0 = Transform.TransformPoint(min);
            var result = new Bounds(c0, Vec3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vec3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
                result = result.Encapsulate(Transform.TransformPoint(corner));
            }
            return result;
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
