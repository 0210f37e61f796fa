using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

// Builds staged by workers: before the late passes a worker casts a light's rays and lays out its vertices into lists
// of its own; the light's late pass, on the game thread and in its usual order, takes them instead of casting again
// when everything the build read is still as it was, and builds on its own otherwise.
public sealed partial class Light2D
{
    /// <summary>Everything a build reads besides the physics world's colliders.</summary>
    internal readonly record struct BuildInputs(
        LightTypeSetting Type, float Radius, float ConeStart, float ConeAngle, LightDetailSetting Detail,
        LayerBits ShadowLayer, bool Events, bool Playing, float BeamSize, float BeamRange, Vec3 Pivot, Rgba Color,
        bool Colliders2D, bool Colliders3D, bool InRange, int TransformVersion, int CollidersVersion, long Frame);

    internal LightSystem? _system;
    internal int _systemIndex = -1;

    /// <summary>Builds staged in workers and taken by the late pass; a test's view of how much ran in parallel.</summary>
    internal static int StagedBuildsTaken;

    private BuildInputs CurrentBuildInputs(int collidersVersion) => new(
        lightType, lightRadius, coneStart, coneAngle, lightDetail, shadowLayer, useEvents, Runtime.IsPlaying,
        beamSize, beamRange, DiectionalLightPivotPoint, lightColor, objs._2DColliders is { Length: > 0 },
        objs._3DColliders is { Length: > 0 }, flagObjsInRange, Transform.Version, collidersVersion, Time.FrameCount);

    /// <summary>
    /// On the game thread, before the workers start: whether this light is worth a staged build (it rebuilt in its last
    /// late pass or has its mesh flag raised, and casts 2D rays only), noting what the build reads.
    /// </summary>
    internal bool PrepareStagedBuild()
    {
        _work.Staged = false;
        if (!_work.RebuiltLastPass && !flagMeshUpdate) return false;
        if (!_renderer.Exists() || !_mesh.Exists() || flagCircleUpdate || circleRef.Count == 0) return false;
        if ((int)lightDetail < 1) return false;
        if (objs._2DColliders is not { Length: > 0 } || objs._3DColliders is { Length: > 0 }) return false;
        if (SceneObject.IsStatic && Time.FrameCount > 4) return false;
        // The world pose is cached on first read; reading it here leaves the workers nothing to write in the transform.
        var t = Transform;
        _ = t.Position;
        _ = t.Rotation;
        _work.StagedInputs = CurrentBuildInputs(collidersVersion: 0);
        return true;
    }

    /// <summary>Notes the 2D world's content version the workers will cast against, once its shapes are up to date.</summary>
    internal void NoteCollidersVersion(int version) => _work.StagedInputs = _work.StagedInputs with { CollidersVersion = version };

    /// <summary>On a worker: casts the rays and lays out the vertices and hits into the staged lists.</summary>
    internal void BuildStaged(Physics2DRayQuery rays)
    {
        var builtVerts = verts;
        var builtHits = unidentifiedObjects;
        bool coneEdge = coneEdgeGenerated;
        float coneMin = coneRangeMin, coneMax = coneRangeMax;
        verts = _work.StagedVerts;
        unidentifiedObjects = _work.StagedHits;
        bool shadow = lightType == LightTypeSetting.Shadow;
        if (shadow) _work.SwapStagedAttributes();
        _work.WorkerRays = rays;
        try
        {
            unidentifiedObjects.Clear();
            switch (lightType)
            {
                case LightTypeSetting.Radial: BuildRadialVertices(); break;
                case LightTypeSetting.Directional: BuildDirectionalVertices(); break;
                default: BuildShadowQuads(); break;
            }
            _work.StagedConeEdge = coneEdgeGenerated;
            _work.Staged = true;
        }
        catch (Exception)
        {
            // The late pass builds this light itself and reports what went wrong there, in its usual place.
            _work.Staged = false;
        }
        finally
        {
            _work.WorkerRays = null;
            _work.StagedVerts = verts;
            _work.StagedHits = unidentifiedObjects;
            if (shadow) _work.SwapStagedAttributes();
            verts = builtVerts;
            unidentifiedObjects = builtHits;
            coneEdgeGenerated = coneEdge;
            coneRangeMin = coneMin;
            coneRangeMax = coneMax;
        }
    }

    /// <summary>
    /// In the late pass, before building: puts the staged vertices and hits in place when nothing the build read has
    /// changed since the workers ran, so the build can skip its ray casts.
    /// </summary>
    private bool TakeStagedBuild()
    {
        if (!_work.Staged) return false;
        _work.Staged = false;
        var world = Runtime.Physics2D;
        world.PrepareConcurrentQueries();
        if (_work.StagedInputs != CurrentBuildInputs(world.ContentVersion)) return false;

        (verts, _work.StagedVerts) = (_work.StagedVerts, verts);
        if (lightType == LightTypeSetting.Shadow) _work.SwapStagedAttributes();
        if (useEvents && Runtime.IsPlaying) (unidentifiedObjects, _work.StagedHits) = (_work.StagedHits, unidentifiedObjects);
        if (lightType == LightTypeSetting.Radial)
        {
            coneEdgeGenerated = _work.StagedConeEdge;
            if (coneAngle != 0f) UpdateConeMinMax();
        }
        StagedBuildsTaken++;
        return true;
    }
}
