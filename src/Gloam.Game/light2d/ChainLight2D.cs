using System.Runtime.InteropServices;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

/// <summary>
/// A 2D light that shines from one side of a polyline (a neon strip, a lava edge, a window sill): rays square to each
/// segment, spaced along it, reach <see cref="range"/> or the first collider on <see cref="shadowLayer"/>, and the
/// mesh between them fades from the line to the range through the beam material's texture. Its late pass rebuilds the
/// mesh only when a setting, the object's pose or a collider near the chain has changed, on the game thread.
/// </summary>
[RunInEditMode]
[RequireComponent(typeof(MeshRenderer), typeof(MeshFilter))]
public sealed class ChainLight2D : Component
{
    /// <summary>The chain's points in the object's local space, in order; at least 2.</summary>
    public List<Vec2> points = [new(-1f, 0f), new(1f, 0f)];
    /// <summary>How far the light reaches from the line, in world units; above 0.</summary>
    [Min(0.001f)] public float range = 2f;
    /// <summary>Vertex colour of the light's mesh.</summary>
    public Rgba lightColor = new(0.8f, 1f, 1f, 0f);
    /// <summary>Which side of the chain is lit, looking along the points in their order.</summary>
    public ChainLightSide side = ChainLightSide.Left;
    /// <summary>Rays per world unit of chain (while colliders are near; otherwise each segment is a plain rectangle); above 0.</summary>
    [Min(0.01f)] public float lightDetail = 8f;
    /// <summary>Layers whose colliders cast shadows.</summary>
    public LayerBits shadowLayer = LayerBits.All;
    /// <summary>Material of the light's renderer; when absent the built-in additive "BeamLight" material is loaded.</summary>
    public Material? lightMaterial;

    private MeshRenderer? _renderer;
    private MeshFilter? _filter;
    private Mesh? _mesh;
    private readonly LightMeshBuffers _buffers = new();
    // A chain casts no fan of rays from one point, so its build reads no direction table.
    private readonly List<Vec2> _noDirections = [];
    private readonly List<Collider2D> _found2D = [];
    private readonly List<Collider3D> _found3D = [];

    // What the shown mesh was built from: the settings, the object's pose and each gathered collider's pose.
    private bool _built;
    private readonly List<Vec2> _builtPoints = [];
    private float _builtRange, _builtDetail;
    private ChainLightSide _builtSide;
    private LayerBits _builtLayer;
    private Rgba _builtColor;
    private Material? _shownMaterial;
    private bool _materialShown;
    private int _builtVersion;
    private readonly List<Transform> _builtColliders = [];
    private readonly List<int> _builtColliderVersions = [];

    /// <summary>What made the latest late pass rebuild the mesh; None when it kept it.</summary>
    public RebuildReasons LastRebuildReasons { get; private set; }

    /// <summary>Takes (or adds) the mesh filter and renderer the light draws through and shows it.</summary>
    protected override void OnEnable()
    {
        _filter = SceneObject.GetOrAddComponent<MeshFilter>();
        _renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        _renderer.Enabled = true;
    }

    /// <summary>Hides the light's renderer.</summary>
    protected override void OnDisable()
    {
        if (_renderer.Exists()) _renderer!.Enabled = false;
    }

    /// <summary>Settings changed from outside (the inspector): the next late pass compares them with the mesh's.</summary>
    protected override void OnValidate()
    {
        if (_renderer.Exists()) LatePass();
    }

    /// <summary>Gathers the colliders near the chain and rebuilds the mesh if anything it depends on changed.</summary>
    protected override void OnLateUpdate() => LatePass();

    /// <summary>Destroys the light's mesh; while the game runs, its renderer and filter too, as a <see cref="Light2D"/> does.</summary>
    protected override void OnDestroy()
    {
        if (Runtime.IsPlaying)
        {
            Destroy(_mesh);
            Destroy(_renderer);
            Destroy(_filter);
        }
        else DestroyImmediate(_mesh);
        _mesh = null;
        _buffers.Clear();
        _builtColliders.Clear();
        _found2D.Clear();
        _found3D.Clear();
    }

    /// <summary>The late pass: checks the settings, gathers, decides (<see cref="LastRebuildReasons"/>) and shows.</summary>
    /// <exception cref="InvalidOperationException">A setting is out of its range; the message names the field.</exception>
    internal void LatePass()
    {
        LastRebuildReasons = RebuildReasons.None;
        if (!_renderer.Exists()) return;
        CheckSettings();
        Gather();

        var reasons = SettingsChanged() ? RebuildReasons.Settings : RebuildReasons.None;
        if (Transform.Version != _builtVersion) reasons |= RebuildReasons.LightMoved;
        if (_found2D.Count + _found3D.Count != _builtColliders.Count) reasons |= RebuildReasons.ColliderCount;
        else if (CollidersChanged()) reasons |= RebuildReasons.ColliderChanged;
        if (reasons != RebuildReasons.None) Rebuild();
        else if (!SameBits(lightColor, _builtColor)) UpdateColors();
        LastRebuildReasons = reasons;

        if (!_materialShown || !ReferenceEquals(_shownMaterial, lightMaterial))
        {
            var material = lightMaterial.Exists() ? lightMaterial : Runtime.Resources.Load<Material>(LightResources.BeamMaterialPath);
            _renderer!.SharedMaterial = material;
            _shownMaterial = lightMaterial;
            // Without the built-in material registered yet, the next pass looks again.
            _materialShown = material is not null;
        }
        _renderer!.HideInInspector = true;
        if (_filter is not null) _filter.HideInInspector = true;
    }

    private void CheckSettings()
    {
        int count = points?.Count ?? 0;
        if (count < 2)
        {
            ClearMesh();
            throw new InvalidOperationException($"ChainLight2D of '{SceneObject.Name}': field 'points' has {count} point(s); a chain needs at least 2");
        }
        if (!(range > 0f) || !float.IsFinite(range))
        {
            ClearMesh();
            throw new InvalidOperationException($"ChainLight2D of '{SceneObject.Name}': field 'range' is {range}; it must be a finite number above 0");
        }
        if (!(lightDetail > 0f) || !float.IsFinite(lightDetail))
        {
            ClearMesh();
            throw new InvalidOperationException($"ChainLight2D of '{SceneObject.Name}': field 'lightDetail' is {lightDetail}; it must be a finite number above 0");
        }
    }

    /// <summary>The colliders on the shadow layers that the rays can reach: those in the chain's world bounds grown by the range.</summary>
    private void Gather()
    {
        var t = Transform;
        Vec2 min = new(float.PositiveInfinity, float.PositiveInfinity), max = new(float.NegativeInfinity, float.NegativeInfinity);
        for (int i = 0; i < points.Count; i++)
        {
            var p = t.TransformPoint(new Vec3(points[i].X, points[i].Y, 0f));
            min = new Vec2(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y));
            max = new Vec2(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y));
        }
        min -= new Vec2(range, range);
        max += new Vec2(range, range);
        Runtime.Physics2D.OverlapArea(min, max, _found2D, shadowLayer);
        var centre = (min + max) * 0.5f;
        Runtime.Physics3D.OverlapSphere(new Vec3(centre.X, centre.Y, t.Position.Z), (max - min).Magnitude * 0.5f, _found3D, shadowLayer);
    }

    private bool SettingsChanged()
    {
        if (!_built || !SameBits(range, _builtRange) || !SameBits(lightDetail, _builtDetail) || side != _builtSide
            || shadowLayer != _builtLayer || points.Count != _builtPoints.Count)
            return true;
        for (int i = 0; i < points.Count; i++)
            if (!SameBits(points[i].X, _builtPoints[i].X) || !SameBits(points[i].Y, _builtPoints[i].Y)) return true;
        return false;
    }

    private bool CollidersChanged()
    {
        for (int i = 0; i < _found2D.Count; i++)
            if (!IsBuilt(i, _found2D[i].Transform)) return true;
        for (int i = 0; i < _found3D.Count; i++)
            if (!IsBuilt(_found2D.Count + i, _found3D[i].Transform)) return true;
        return false;
    }

    private bool IsBuilt(int slot, Transform t) => ReferenceEquals(_builtColliders[slot], t) && _builtColliderVersions[slot] == t.Version;

    // A build compares settings bit for bit, as a light's staged build does.
    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool SameBits(Rgba a, Rgba b) => SameBits(a.R, b.R) && SameBits(a.G, b.G) && SameBits(a.B, b.B) && SameBits(a.A, b.A);

    /// <summary>What a build of the chain reads: its settings as a chain shape, the pose and what the gathering found.</summary>
    private LightBuildInputs BuildInputs() => new()
    {
        // The kind, cone, beam and UV settings are the radial or beam light's; the chain's build reads none of them.
        Type = LightTypeSetting.Directional,
        Radius = range,
        ConeStart = 0f,
        ConeAngle = 360f,
        Detail = LightDetailSetting.Rays_50,
        ShadowLayer = shadowLayer,
        Events = false,
        Playing = Runtime.IsPlaying,
        BeamSize = 0f,
        BeamRange = range,
        Pivot = Vec3.Zero,
        UvTiling = Vec2.One,
        UvOffset = Vec2.Zero,
        Color = lightColor,
        SourceRadius = 0f,
        Colliders2D = _found2D.Count > 0,
        Colliders3D = _found3D.Count > 0,
        InRange = true,
        Pose = new LightPose(Transform),
        Directions = _noDirections,
        Chain = new ChainLightShape(points, side, range, lightDetail),
    };

    private void Rebuild()
    {
        var inputs = BuildInputs();
        new LightMeshBuilder(in inputs, new LightRayCaster(Runtime.Physics2D, Runtime.Physics3D), _buffers).BuildChain();
        ShowMesh();

        _built = true;
        _builtPoints.Clear();
        _builtPoints.AddRange(points);
        (_builtRange, _builtDetail, _builtSide, _builtLayer, _builtColor) = (range, lightDetail, side, shadowLayer, lightColor);
        _builtVersion = Transform.Version;
        _builtColliders.Clear();
        _builtColliderVersions.Clear();
        foreach (var c in _found2D) { _builtColliders.Add(c.Transform); _builtColliderVersions.Add(c.Transform.Version); }
        foreach (var c in _found3D) { _builtColliders.Add(c.Transform); _builtColliderVersions.Add(c.Transform.Version); }
    }

    private void ShowMesh()
    {
        _mesh ??= new Mesh { Name = "ChainLightMesh_" + SceneObject.InstanceId, HideAndDontSave = true };
        var mesh = _mesh;
        mesh.Clear();
        mesh.SetVertices(CollectionsMarshal.AsSpan(_buffers.Vertices));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(_buffers.Triangles));
        mesh.SetUvs(CollectionsMarshal.AsSpan(_buffers.Uvs));
        mesh.SetColors(CollectionsMarshal.AsSpan(_buffers.Colors));
        mesh.SetNormals(CollectionsMarshal.AsSpan(_buffers.Normals));
        if (_filter is null) return;
        if (Runtime.IsPlaying) _filter.Mesh = mesh;
        else _filter.SharedMesh = mesh;
    }

    private void UpdateColors()
    {
        LightMeshBuilder.FillColors(_buffers, lightColor);
        _mesh?.SetColors(CollectionsMarshal.AsSpan(_buffers.Colors));
        _builtColor = lightColor;
    }

    /// <summary>Shows nothing until the settings are sound again, and forgets the build so that they rebuild it.</summary>
    private void ClearMesh()
    {
        _mesh?.Clear();
        _built = false;
    }
}
