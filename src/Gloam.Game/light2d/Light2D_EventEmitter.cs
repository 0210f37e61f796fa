using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

/// <summary>
/// Raises its light's beam events for every scene object whose colliders overlap the light's range on
/// <see cref="eventLayer"/>, whatever the light's rays hit, its event setting, visibility or static mark.
/// Runs in the per-frame step, so its events come before the light's own of the same frame.
/// </summary>
[RunInEditMode]
[RequireComponent(typeof(Light2D))]
public sealed class Light2D_EventEmitter : Component
{
    /// <summary>Layers whose colliders raise events (a directional light's 3D query uses its shadow layers instead).</summary>
    public LayerBits eventLayer = LayerBits.All;

    internal Light2D? kLight;
    internal readonly List<SceneObject> identifiedObjects = [];
    internal readonly List<SceneObject> unidentifiedObjects = [];
    internal ColliderObjects objs;

    private readonly List<Collider2D> _found2D = [];
    private readonly List<Collider3D> _found3D = [];
    private readonly ArrayShelf<Collider2D> _shelf2D = new();
    private readonly ArrayShelf<Collider3D> _shelf3D = new();

    /// <summary>Finds the light on the object.</summary>
    protected override void OnStart() => kLight = GetComponent<Light2D>();

    /// <summary>Gathers the objects whose colliders overlap the light's range and, in play, raises enter, stay and exit events for them on the light.</summary>
    protected override void OnUpdate()
    {
        unidentifiedObjects.Clear();
        CollectColliders();
        if (!Runtime.IsPlaying || kLight is null) return;

        for (int i = 0; i < unidentifiedObjects.Count; i++)
        {
            var o = unidentifiedObjects[i];
            if (identifiedObjects.Contains(o)) kLight.TriggerBeamEvent(LightEventListenerType.OnStay, o);
            else
            {
                identifiedObjects.Add(o);
                kLight.TriggerBeamEvent(LightEventListenerType.OnEnter, o);
            }
        }

        for (int i = 0; i < identifiedObjects.Count;)
        {
            var o = identifiedObjects[i];
            if (unidentifiedObjects.Contains(o)) { i++; continue; }
            kLight.TriggerBeamEvent(LightEventListenerType.OnExit, o);
            identifiedObjects.RemoveAt(i);
        }
    }

    /// <summary>Finds the colliders in the light's range and lists the object of each, one entry per collider.</summary>
    private void CollectColliders()
    {
        if (kLight is null) return;
        var t = Transform;
        var p = t.Position;
        _found3D.Clear();
        _found2D.Clear();
        if (kLight.LightType == LightTypeSetting.Directional)
        {
            var v = kLight.DiectionalLightPivotPoint;
            float s = kLight.LightBeamSize, r = kLight.LightBeamRange;
            // The sphere sits at the unturned pivot; the rectangle, twice the beam each way, turns and scales with the light.
            Runtime.Physics3D.OverlapSphere(v + p, kLight.DirectionalLightSphereSize, _found3D, kLight.ShadowLayer);
            var a = t.TransformPoint(v + new Vec3(-s, r, 0f));
            var b = t.TransformPoint(v + new Vec3(s, -r, 0f));
            Runtime.Physics2D.OverlapArea(new Vec2(a.X, a.Y), new Vec2(b.X, b.Y), _found2D, eventLayer);
        }
        else
        {
            float radius = kLight.LightRadius;
            Runtime.Physics3D.OverlapSphere(p, radius, _found3D, eventLayer);
            Runtime.Physics2D.OverlapArea(new Vec2(p.X - radius, p.Y + radius), new Vec2(p.X + radius, p.Y - radius), _found2D, eventLayer);
        }
        ColliderObjects.Store(ref objs._3DColliders, _found3D, _shelf3D);
        ColliderObjects.Store(ref objs._2DColliders, _found2D, _shelf2D);
        objs.totalColliders = _found3D.Count + _found2D.Count;

        if (objs.totalColliders < 1) return;
        for (int i = 0; i < _found3D.Count; i++) unidentifiedObjects.Add(_found3D[i].SceneObject);
        for (int i = 0; i < _found2D.Count; i++) unidentifiedObjects.Add(_found2D[i].SceneObject);
    }
}
