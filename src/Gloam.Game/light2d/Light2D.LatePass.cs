using System.Runtime.InteropServices;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

// The late pass: gathering, the rebuild decision, the build or the worker's build taken, and the mesh handed over.
public sealed partial class Light2D
{
    // ---- the late pass ---------------------------------------------------------------------

    /// <summary>Gathers colliders, turns the reasons to rebuild into the mesh flag, then draws.</summary>
    internal void LatePass()
    {
        rebuiltLastPass = false;
        try
        {
            if (!_renderer.Exists()) return;
            _renderer!.Enabled = lightEnabled;

            CollectColliders();
            if (objs.totalColliders >= 1) flagObjsInRange = true;
            LastRebuildReasons = CheckForRebuild();
            if (LastRebuildReasons != RebuildReasons.None) flagMeshUpdate = true;

            if (Runtime.IsPlaying && SceneObject.IsStatic && Time.FrameCount > 4) return;
            Draw();
        }
        finally
        {
            // A staged build is for this late pass only.
            _work.Staged.Staged = false;
        }
    }

    /// <summary>
    /// A light that keeps rebuilding after its first draw keeps changing shape, so from its second such rebuild on its
    /// lists and mesh are sized once for the most vertices its builder can make: hits then never grow them frame after
    /// frame. Short-lived lights (the stress test's, which rebuild at most once more) keep lists of their first size.
    /// </summary>
    private void ReserveForRebuilds()
    {
        if (_work.RebuildsAfterFirstDraw < 2) { _work.RebuildsAfterFirstDraw++; return; }
        int n = Math.Max(0, (int)lightDetail);
        bool soft = sourceRadius > 0f && lightType == LightTypeSetting.Radial;
        if (n == _work.ReservedRays && lightType == _work.ReservedType && soft == _work.ReservedSoft) return;
        _work.ReservedRays = n;
        _work.ReservedType = lightType;
        _work.ReservedSoft = soft;
        // Up to two rim points per ray step for the radial fan; up to four per step for shadow quads and beam strips;
        // and with soft shadows the penumbrae of a good number of corners.
        int vertices = (lightType == LightTypeSetting.Radial ? 2 * n : 4 * n) + 8 + (soft ? LightMeshBuilder.ReservedPenumbraVertices : 0);
        _work.Shown.Reserve(vertices);
        if (soft) _work.Shown.ReservePenumbrae();
        // Workers build into the buffers the light does not show, which a single worker never uses.
        if (Runtime.WorkerCount > 1)
        {
            _work.Staged.Reserve(vertices);
            if (soft) _work.Staged.ReservePenumbrae();
        }
        _mesh!.Reserve(vertices, vertices * 3);
    }

    /// <summary>Runs the builders and attribute passes that the flags ask for, hands over the material and raises events.</summary>
    private void Draw()
    {
        bool playing = Runtime.IsPlaying;
        if (initialized && playing)
        {
            if (!_renderer!.IsVisible) return;
            totalLightsRendered++;
        }

        if (!_mesh.Exists()) CreateMeshObject();
        if (circleRef.Count == 0 || flagCircleUpdate) UpdateCircleRef();

        if (flagMeshUpdate)
        {
            if (initialized) ReserveForRebuilds();
            Rebuild();
            totalLightsUpdated++;
            rebuiltLastPass = true;
        }

        // A shadow light's first draw ends with the radial UVs: the UV flag outlives its build (see ShowMesh).
        if (flagUVUpdate) UpdateRadialUVs();
        if (flagNormalsUpdate) UpdateNormals();
        if (flagColorUpdate) UpdateColors();

        if (flagMaterialUpdate)
        {
            // A resource of the wrong kind throws here and leaves the flag raised, so the next draw tries again.
            if (!lightMaterial.Exists()) lightMaterial = Runtime.Resources.Load<Material>(DefaultMaterialPath);
            _renderer!.SharedMaterial = lightMaterial;
            flagMaterialUpdate = false;
        }

        UpdateEmitter();
        if (playing && useEvents) RunEventPass();

        initialized = true;
        if (_filter is not null) _filter.HideInInspector = true;
        _renderer!.HideInInspector = true;
    }

    // ---- the build ---------------------------------------------------------------------------

    /// <summary>What a build of this light's mesh reads, as it stands now (see <see cref="LightMeshBuilder"/>).</summary>
    internal LightBuildInputs BuildInputs() => new()
    {
        Type = lightType,
        Radius = lightRadius,
        ConeStart = coneStart,
        ConeAngle = coneAngle,
        Detail = lightDetail,
        ShadowLayer = shadowLayer,
        Events = useEvents,
        Playing = Runtime.IsPlaying,
        BeamSize = beamSize,
        BeamRange = beamRange,
        Pivot = DiectionalLightPivotPoint,
        UvTiling = uvTiling,
        UvOffset = uvOffset,
        Color = lightColor,
        SourceRadius = sourceRadius,
        Colliders2D = objs._2DColliders is { Length: > 0 },
        Colliders3D = objs._3DColliders is { Length: > 0 },
        InRange = flagObjsInRange,
        Pose = new LightPose(Transform),
        Directions = circleRef,
        ExactOutline = exactOutline,
        Gathered2D = exactOutline ? objs._2DColliders : null,
        Gathered2DStamp = exactOutline ? _work.ExactGathered.Of(objs._2DColliders) : 0,
    };

    /// <summary>Sets where the 2D rays of <paramref name="runtime"/>'s lights are cast from their next build on (Flat by default).</summary>
    public static void SetRayCaster(Runtime runtime, LightRayCasterKind kind)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        LightSystem.Of(runtime).RayCaster = kind;
    }

    /// <summary>Where the 2D rays of <paramref name="runtime"/>'s lights are cast.</summary>
    public static LightRayCasterKind RayCasterOf(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return LightSystem.Of(runtime).RayCaster;
    }

    /// <summary>Builds the mesh, or takes a worker's build of it (<see cref="LightSystem.BuildInLatePass"/>), and shows it.</summary>
    private void Rebuild()
    {
        if (LightSystem.BuildInLatePass(this)) _work.AdoptStaged();
        // A kind the builder does not know builds nothing, and the mesh stays as it was.
        if (lightType is LightTypeSetting.Radial or LightTypeSetting.Directional or LightTypeSetting.Shadow) ShowMesh();
    }

    /// <summary>Fills the mesh from the shown buffers and gives it to the holder.</summary>
    private void ShowMesh()
    {
        var mesh = _mesh!;
        var shown = _work.Shown;
        mesh.Clear();
        mesh.SetVertices(CollectionsMarshal.AsSpan(shown.Vertices));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(shown.Triangles));
        mesh.SetUvs(CollectionsMarshal.AsSpan(shown.Uvs));
        mesh.SetColors(CollectionsMarshal.AsSpan(shown.Colors));
        mesh.SetNormals(CollectionsMarshal.AsSpan(shown.Normals));
        // SetVertices has already fitted the bounds to the new vertices.
        AssignMesh();
        // The build laid out every attribute from the current settings.
        flagMeshUpdate = false;
        flagColorUpdate = false;
        flagNormalsUpdate = false;
        // The shadow builder's UVs are its own, not the light's: they give way to the radial UVs while the flag is up.
        if (lightType != LightTypeSetting.Shadow) flagUVUpdate = false;
    }

    // The passes a raised flag asks for without a rebuild, on the shown buffers and the mesh.

    private void UpdateCircleRef()
    {
        LightMeshBuilder.FillDirections(circleRef, (int)lightDetail);
        flagCircleUpdate = false;
    }

    private void UpdateRadialUVs()
    {
        LightMeshBuilder.FillRadialUvs(_work.Shown, coneStart, lightRadius);
        _mesh!.SetUvs(CollectionsMarshal.AsSpan(_work.Shown.Uvs));
        flagUVUpdate = false;
    }

    private void UpdateNormals()
    {
        LightMeshBuilder.FillNormals(_work.Shown);
        _mesh!.SetNormals(CollectionsMarshal.AsSpan(_work.Shown.Normals));
        flagNormalsUpdate = false;
    }

    private void UpdateColors()
    {
        LightMeshBuilder.FillColors(_work.Shown, lightColor);
        _mesh!.SetColors(CollectionsMarshal.AsSpan(_work.Shown.Colors));
        flagColorUpdate = false;
    }

    /// <summary>Makes the light's own mesh, hidden from the editor and not saved.</summary>
    private void CreateMeshObject()
    {
        _mesh = new Mesh
        {
            Name = $"LightMesh_{SceneObject.InstanceId}",
            HideAndDontSave = true,
        };
        // The mesh is new, as a scene sees it; its buffers can be those of a destroyed light's mesh.
        if ((_system ??= LightSystem.Of(Runtime)).PoolLeftovers)
        {
            _mesh.RecycleBuffersOnDestroy = true;
            _mesh.AdoptRecycledBuffers();
        }
    }

    /// <summary>Hands the working lists to the runtime's lights for the next light made, unless the runtime keeps no leftovers.</summary>
    private void LeaveWorkspace()
    {
        if (_system is { PoolLeftovers: true } system) system.Leave(_work);
    }

    /// <summary>Gives the finished mesh to the holder: as its own while the game runs, shared in edit mode.</summary>
    private void AssignMesh()
    {
        if (_filter is null) return;
        if (Runtime.IsPlaying) _filter.Mesh = _mesh;
        else _filter.SharedMesh = _mesh;
    }
}
