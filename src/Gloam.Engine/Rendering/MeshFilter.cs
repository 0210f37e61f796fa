using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>Holds the mesh its object shows, either its own mesh or a mesh shared with other holders.</summary>
[RunInEditMode]
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh as this holder's own: destroyed with the holder.</summary>
    [NotStored] public Mesh? Mesh { get => _mesh; set { _mesh = value; OwnsMesh = value is not null; } }
    /// <summary>The mesh as shared: the holder does not destroy it.</summary>
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; OwnsMesh = false; } }
    /// <summary>Whether the mesh was set as this holder's own (through <see cref="Mesh"/>) and goes when the holder is destroyed.</summary>
    public bool OwnsMesh { get; private set; }
    /// <summary>Hidden from an editor's inspector; no effect at run time.</summary>
    [NotStored] public bool HideInInspector { get; set; }

    internal override void CopyEngineStateFrom(Component source, ObjectCloner map)
    {
        // A clone shows the template's mesh but does not own it: destroying one must not pull it from the other.
        var f = (MeshFilter)source;
        SharedMesh = f._mesh;
        HideInInspector = f.HideInInspector;
    }

    internal override void OnDestroyedByEngine()
    {
        if (OwnsMesh && _mesh is not null) Runtime.DestroyNow(_mesh);
    }
}
