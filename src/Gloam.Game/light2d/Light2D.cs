using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

/// <summary>
/// Turns its scene object into a 2D light that builds its own mesh: a radial fan (optionally a cone), a parallel beam
/// or the shadows inside its radius, clipped at the first collider along each ray. Setters only raise update flags;
/// the late pass gathers colliders, decides whether anything changed and rebuilds what the flags ask for. The mesh
/// itself is built by <see cref="LightMeshBuilder"/>, on a worker or in the late pass as <see cref="LightSystem"/> decides.
/// </summary>
[RunInEditMode]
[RequireComponent(typeof(MeshRenderer), typeof(MeshFilter))]
public sealed partial class Light2D : Component
{
    private const string DefaultMaterialPath = LightResources.DefaultMaterialPath;

    // ---- settings the scene stores ---------------------------------------------------------

    [Stored] private LightTypeSetting lightType = LightTypeSetting.Radial;
    [Stored] private float lightRadius = 1f;
    [Stored] private float coneStart;
    [Stored] private float coneAngle = 360f;
    [Stored] private Rgba lightColor = new(0.8f, 1f, 1f, 0f);
    [Stored] private LightDetailSetting lightDetail = LightDetailSetting.Rays_300;
    [Stored] private Material? lightMaterial;
    [Stored] private LayerBits shadowLayer = LayerBits.All;
    [Stored] private bool useEvents;
    [Stored] private bool lightEnabled = true;
    [Stored] private float beamSize = 25f;
    [Stored] private float beamRange = 10f;
    [Stored] private Vec2 uvTiling = Vec2.One;
    [Stored] private Vec2 uvOffset = Vec2.Zero;
    [Stored] private Vec3 pivotPoint = Vec3.Zero;
    [Stored] private PivotPointType pivotPointType = PivotPointType.Center;
    [Stored, Min(0f)] private float sourceRadius;
    [Stored] private bool exactOutline;

    /// <summary>Editor only: draw the renderer's bounds while the light is selected.</summary>
    [HideInInspector] public bool EDITOR_SHOW_BOUNDS = true;
    /// <summary>Editor only; no effect at run time.</summary>
    [HideInInspector] public bool EDITOR_SHOW_MESH;
    /// <summary>Kept so that older scenes still load; read by nothing.</summary>
    [Obsolete("Depreciated. No Longer Used.")] public bool ignoreOptimizations;

    // ---- working state ---------------------------------------------------------------------

    internal MeshRenderer? _renderer;
    internal MeshFilter? _filter;
    internal Mesh? _mesh;
    internal Quat lookAtRotation = Quat.Identity;
    internal float directionalLightSphereSize;
    internal LightSystem? _system;
    internal int _systemIndex = -1;
    // The working lists live in a workspace, which goes to the next light made when this one is destroyed; the light
    // object holds little more than its settings.
    private readonly LightWorkspace _work;
    internal List<Vec2> circleRef => _work.Directions;
    internal List<SceneObject> identifiedObjects => _work.Identified;
    /// <summary>The objects hit by the rays of the latest build that reports hits; the beam events compare them with <see cref="identifiedObjects"/>.</summary>
    internal List<SceneObject> unidentifiedObjects => _work.Shown.Hits;
    internal ref ColliderObjects objs => ref _work.Objs;
    internal ArraySegment<float> kColliderDistances => new(_work.KColliderDistances, 0, _work.SignedCount);
    /// <summary>The angular window of the cone in ray-step degrees, centred on 180°.</summary>
    internal float coneRangeMin => LightMeshBuilder.ConeWindow(coneAngle).Min;
    internal float coneRangeMax => LightMeshBuilder.ConeWindow(coneAngle).Max;
    internal LightMeshBuffers ShownBuffers => _work.Shown;
    internal LightMeshBuffers StagedBuffers => _work.Staged;

    internal bool flagCircleUpdate = true;
    internal bool flagColorUpdate = true;
    internal bool flagMeshUpdate = true;
    internal bool flagUVUpdate = true;
    internal bool flagNormalsUpdate = true;
    internal bool flagMaterialUpdate = true;
    internal bool flagObjsInRange;
    internal bool initialized;
    // Whether the latest late pass rebuilt the mesh: such a light is likely to rebuild again, so worth staging.
    internal bool rebuiltLastPass;

    // Counted by every light's late pass, reset by every light's per-frame step: readers take them after the late passes.
    private static int totalLightsRendered;
    private static int totalLightsUpdated;

    /// <summary>Builds staged in workers and taken by the late pass; a test's view of how much ran in parallel.</summary>
    internal static int StagedBuildsTaken;

    /// <summary>Makes a light with the working lists a destroyed light of the thread's runtime left behind, or with new ones.</summary>
    public Light2D()
    {
        // The workspace is plain lists, so any runtime's will do; the light's own runtime is known only once it is added.
        _work = Runtime.Current is { } runtime ? LightSystem.Of(runtime).TakeWorkspace() : new LightWorkspace();
    }

    // ---- properties ------------------------------------------------------------------------

    /// <summary>Kind of light; a change rebuilds the mesh with the other builder.</summary>
    public LightTypeSetting LightType
    {
        get => lightType;
        set { lightType = value; flagMeshUpdate = true; }
    }

    /// <summary>Reach of the rays in world units and half-size of the unobstructed square in local units; at least 0.001.</summary>
    public float LightRadius
    {
        get => lightRadius;
        set { lightRadius = MathF.Max(value, 0.001f); flagMeshUpdate = true; }
    }

    /// <summary>Width of a directional beam in local units; at least 0.001.</summary>
    public float LightBeamSize
    {
        get => beamSize;
        set
        {
            beamSize = MathF.Max(value, 0.001f);
            UpdateSphereSize();
            flagMeshUpdate = true;
        }
    }

    /// <summary>Length of a directional beam in local units, also the reach of its rays; at least 0.001.</summary>
    public float LightBeamRange
    {
        get => beamRange;
        set
        {
            beamRange = MathF.Max(value, 0.001f);
            UpdateSphereSize();
            flagMeshUpdate = true;
        }
    }

    /// <summary>Rotation of the cone about the light's local z axis, degrees; not clamped.</summary>
    public float LightConeStart
    {
        get => coneStart;
        set { coneStart = value; flagCircleUpdate = true; flagMeshUpdate = true; }
    }

    /// <summary>Opening of the cone in degrees, 0 to 360; 360 lights all around.</summary>
    public float LightConeAngle
    {
        get => coneAngle;
        set { coneAngle = Mathf.Clamp(value, 0f, 360f); flagMeshUpdate = true; flagCircleUpdate = true; }
    }

    /// <summary>Vertex colour of the light mesh.</summary>
    public Rgba LightColor
    {
        get => lightColor;
        set { lightColor = value; flagColorUpdate = true; }
    }

    /// <summary>Number of ray steps.</summary>
    public LightDetailSetting LightDetail
    {
        get => lightDetail;
        set
        {
            lightDetail = value;
            flagNormalsUpdate = true;
            flagCircleUpdate = true;
            flagColorUpdate = true;
            flagMeshUpdate = true;
        }
    }

    /// <summary>Material of the light's renderer; when absent the built-in "RadialLight" material is loaded at the next draw.</summary>
    public Material? LightMaterial
    {
        get => lightMaterial;
        set { lightMaterial = value; flagMaterialUpdate = true; }
    }

    /// <summary>Layers whose colliders block the light.</summary>
    public LayerBits ShadowLayer
    {
        get => shadowLayer;
        set { shadowLayer = value; flagMeshUpdate = true; }
    }

    /// <summary>Whether this light raises beam events for the objects its rays hit.</summary>
    public bool EnableEvents
    {
        get => useEvents;
        set => useEvents = value;
    }

    /// <summary>Whether the light is shown; the renderer follows in the next late pass.</summary>
    public bool LightEnabled
    {
        get => lightEnabled;
        set => lightEnabled = value;
    }

    /// <summary>Where a directional beam hangs from.</summary>
    public PivotPointType DirectionalPivotPointType
    {
        get => pivotPointType;
        set { pivotPointType = value; flagMeshUpdate = true; }
    }

    /// <summary>
    /// Local-space reference point of a directional beam: the origin for <see cref="PivotPointType.Center"/>, the middle
    /// of the top edge for <see cref="PivotPointType.End"/>, the stored point otherwise. Setting stores the point only.
    /// </summary>
    public Vec3 DiectionalLightPivotPoint
    {
        get => pivotPointType switch
        {
            PivotPointType.Center => Vec3.Zero,
            PivotPointType.End => new Vec3(0f, -0.5f * beamRange, 0f),
            _ => pivotPoint,
        };
        set => pivotPoint = value;
    }

    /// <summary>UV tiling of a directional beam: divides the beam's texture coordinates.</summary>
    public Vec2 UVTiling
    {
        get => uvTiling;
        set { uvTiling = value; flagMeshUpdate = true; }
    }

    /// <summary>UV offset of a directional beam.</summary>
    public Vec2 UVOffset
    {
        get => uvOffset;
        set { uvOffset = value; flagMeshUpdate = true; }
    }

    /// <summary>
    /// Radius in world units of the disc a radial (or cone) light shines from: above 0, the shadows the colliders cast
    /// get soft edges (see docs/lights-soft-shadows.md); 0, the default, keeps them hard.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not a finite number.</exception>
    public float SourceRadius
    {
        get => sourceRadius;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "sourceRadius must be a finite number of 0 or more");
            sourceRadius = value;
            flagMeshUpdate = true;
        }
    }

    /// <summary>
    /// Whether a radial (or cone) or shadow light follows the exact region its 2D colliders leave it instead of its
    /// rays (see docs/lighting.md, "Exact outlines"); off by default. A directional light ignores it, and so does a
    /// light with 3D colliders in range or, for a radial light, a source radius above 0: those keep to their rays.
    /// </summary>
    public bool ExactOutline
    {
        get => exactOutline;
        set { exactOutline = value; flagMeshUpdate = true; }
    }

    /// <summary>Radius in world units of the 3D query around a directional beam: the length of (beam size, beam range).</summary>
    public float DirectionalLightSphereSize => directionalLightSphereSize;

    /// <summary>Whether a camera saw the light's renderer in the latest render; false without a renderer.</summary>
    public bool IsVisible => _renderer.Exists() && _renderer!.IsVisible;

    /// <summary>The static mark of the light's scene object; static lights are drawn only in the game's first four frames.</summary>
    public bool IsStatic
    {
        get => SceneObject.IsStatic;
        set => SceneObject.IsStatic = value;
    }

    /// <summary>Lights that passed the visibility test of their draw this frame (only while the game runs).</summary>
    public static int TotalLightsRendered => totalLightsRendered;

    /// <summary>Mesh rebuilds of all lights this frame.</summary>
    public static int TotalLightsUpdated => totalLightsUpdated;

    /// <summary>Whether the light draws shadows; false makes any light radial.</summary>
    [Obsolete("Depreciated. Use 'LightType' instead.")]
    public bool IsShadowEmitter
    {
        get => lightType == LightTypeSetting.Shadow;
        set { lightType = value ? LightTypeSetting.Shadow : LightTypeSetting.Radial; flagMeshUpdate = true; }
    }

    /// <summary>Same as <see cref="LightConeAngle"/>.</summary>
    [Obsolete("Depreciated. Use 'LightConeAngle' instead.")]
    public float SweepSize
    {
        get => LightConeAngle;
        set => LightConeAngle = value;
    }

    /// <summary>Same as <see cref="LightConeStart"/>.</summary>
    [Obsolete("Depreciated. Use 'transform.Rotate()' to rotate your light. This value is now calculated automatically via 'LightConeAngle'.")]
    public float SweepStart
    {
        get => LightConeStart;
        set => LightConeStart = value;
    }

    /// <summary>Always false; setting it does nothing.</summary>
    [Obsolete("Depreciated. Use 'AllowLightsToHide' instead.")]
    public bool allowHideInsideColliders
    {
        get => false;
        set { }
    }

    private void UpdateSphereSize()
        => directionalLightSphereSize = MathF.Sqrt(beamSize * beamSize + beamRange * beamRange);

    // ---- operations ------------------------------------------------------------------------

    /// <summary>Raises every update flag, so the next draw rebuilds the mesh, all its attributes and hands over the material.</summary>
    public void FlagMeshupdate()
    {
        flagCircleUpdate = true;
        flagColorUpdate = true;
        flagMeshUpdate = true;
        flagUVUpdate = true;
        flagNormalsUpdate = true;
        flagMaterialUpdate = true;
    }

    /// <summary>
    /// Turns the light toward a world point: a radial or shadow light points its local +x at it, a directional light its
    /// beam (local −y), with local +z kept on world +z. Raises no flag.
    /// </summary>
    public void LookAt(Vec3 _target)
    {
        var look = Quat.LookRotation(Transform.Position - _target, new Vec3(0f, 0f, 1f));
        Transform.Rotation = look * lookAtRotation;
    }

    /// <summary>Turns the light toward the world position of a scene object.</summary>
    public void LookAt(SceneObject _target)
    {
        ArgumentNullException.ThrowIfNull(_target);
        LookAt(_target.Transform.Position);
    }

    /// <summary>Turns the light toward the world position of a transform.</summary>
    public void LookAt(Transform _target)
    {
        ArgumentNullException.ThrowIfNull(_target);
        LookAt(_target.Position);
    }

    /// <summary>Switches the light on or off and returns whether it is now on. <paramref name="_updateMesh"/> is ignored.</summary>
    public bool ToggleLight(bool _updateMesh = false)
    {
        lightEnabled = !lightEnabled;
        return lightEnabled;
    }

    /// <summary>
    /// Makes a light on a new scene object at world position <paramref name="_position"/> with the built-in
    /// "RadialLight" material. For a directional light the radius is the beam size and the cone angle the beam range.
    /// </summary>
    /// <exception cref="InvalidCastException">The resource "RadialLight" exists but is not a material.</exception>
    public static Light2D Create(Vec3 _position, Rgba _lightColor, float _lightRadius = 1f, int _lightConeAngle = 360,
        LightDetailSetting _lightDetail = LightDetailSetting.Rays_500, bool _useEvents = false,
        LightTypeSetting _lightType = LightTypeSetting.Radial)
    {
        var runtime = Runtime.Current
            ?? throw new InvalidOperationException("Light2D.Create needs a runtime: make a Runtime (or HeadlessHost) first");
        var material = runtime.Resources.Load<Material>(DefaultMaterialPath);
        return Create(_position, material, _lightColor, _lightRadius, _lightConeAngle, _lightDetail, _useEvents, _lightType);
    }

    /// <summary>
    /// Makes a light on a new scene object named "New 2D-" and the type's name, at world position
    /// <paramref name="_position"/>. For a directional light the radius is the beam size and the cone angle the beam range.
    /// </summary>
    public static Light2D Create(Vec3 _position, Material? _lightMaterial, Rgba _lightColor, float _lightRadius = 1f,
        int _lightConeAngle = 360, LightDetailSetting _lightDetail = LightDetailSetting.Rays_500, bool _useEvents = false,
        LightTypeSetting _lightType = LightTypeSetting.Radial)
    {
        var obj = new SceneObject(ObjectName(_lightType));
        obj.Transform.Position = _position;
        var light = obj.AddComponent<Light2D>();

        light.lightMaterial = _lightMaterial;
        light.flagMaterialUpdate = true;
        light.lightColor = _lightColor;
        light.flagColorUpdate = true;
        light.LightDetail = _lightDetail;

        if (_lightType == LightTypeSetting.Directional)
        {
            light.LightBeamSize = _lightRadius;
            light.LightBeamRange = _lightConeAngle;
        }
        else
        {
            light.LightRadius = _lightRadius;
            light.LightConeAngle = _lightConeAngle;
        }

        light.shadowLayer = LayerBits.All;
        light.flagMeshUpdate = true;
        light.useEvents = _useEvents;
        light.lightType = _lightType;
        light.flagMeshUpdate = true;
        return light;
    }

    // One string per kind, rather than one per light made.
    private static string ObjectName(LightTypeSetting type) => type switch
    {
        LightTypeSetting.Radial => "New 2D-Radial",
        LightTypeSetting.Shadow => "New 2D-Shadow",
        LightTypeSetting.Directional => "New 2D-Directional",
        _ => "New 2D-" + type.ToString(),
    };

    // ---- engine steps ----------------------------------------------------------------------

    /// <summary>Works out the turn that <see cref="LookAt(Vec3)"/> aims with and clears the light's pass counts.</summary>
    protected override void OnCreate()
    {
        // F turns +Z onto +X; E lays the light's plane so that LookAt aims local +x (or a beam's local -y).
        var f = Quat.AngleAxis(90f, Vec3.Up);
        var e = Quat.Euler(-90f, 0f, lightType == LightTypeSetting.Directional ? 90f : 0f);
        lookAtRotation = f * e;
        totalLightsRendered = 0;
        totalLightsUpdated = 0;
        _work.KColliderCount = 0f;
    }

    /// <summary>Switches the light on, takes (or adds) the mesh filter and renderer it draws through and joins the runtime's light system.</summary>
    protected override void OnEnable()
    {
        if (!lightEnabled) lightEnabled = true;
        UpdateSphereSize();
        _filter = SceneObject.GetOrAddComponent<MeshFilter>();
        _renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        _system = LightSystem.Of(Runtime);
        _system.Register(this);
    }

    /// <summary>Settings changed from outside: clamp them as the setters do, raise every update flag and draw again now.</summary>
    protected override void OnValidate()
    {
        lightRadius = MathF.Max(lightRadius, 0.001f);
        coneAngle = Mathf.Clamp(coneAngle, 0f, 360f);
        UpdateSphereSize();
        flagCircleUpdate = flagMeshUpdate = flagColorUpdate = flagUVUpdate = flagNormalsUpdate = flagMaterialUpdate = true;
        if (initialized && _renderer.Exists()) LatePass();
    }

    /// <summary>Starts this frame's counts of lights drawn and rebuilt (<see cref="TotalLightsRendered"/>, <see cref="TotalLightsUpdated"/>) from 0.</summary>
    protected override void OnUpdate()
    {
        totalLightsRendered = 0;
        totalLightsUpdated = 0;
    }

    /// <summary>The light's pass: gathers the colliders in range, decides whether the mesh must be rebuilt (<see cref="LastRebuildReasons"/>) and draws.</summary>
    protected override void OnLateUpdate() => LatePass();

    /// <summary>Switches the light off, runs one more pass so its renderer stops drawing, and leaves the light system.</summary>
    protected override void OnDisable()
    {
        lightEnabled = false;
        LatePass();
        _system?.Unregister(this);
    }

    /// <summary>In play, sends beam exits for the objects its beam held and destroys its mesh, renderer and filter; in edit mode, destroys the mesh at once.</summary>
    protected override void OnDestroy()
    {
        if (Runtime.IsPlaying)
        {
            if (useEvents)
            {
                for (int i = 0; i < identifiedObjects.Count; i++) OnBeamExit?.Invoke(this, identifiedObjects[i]);
                identifiedObjects.Clear();
            }
            LeaveWorkspace();
            Destroy(_mesh);
            Destroy(_renderer);
            Destroy(_filter);
        }
        else
        {
            DestroyImmediate(_mesh);
            _mesh = null;
            _renderer = null;
            _filter = null;
        }
    }
}
