using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Samples;

/// <summary>
/// Fills a field with a grid of radial lights among still and moving 2D colliders, to show and measure how the
/// light system scales. The settings are scene data; the field is built once, before the first frame, and then only
/// moved, so a steady frame allocates nothing.
/// </summary>
public sealed class LightScaleTest : Component
{
    // Dim colours: a hundred additive lights overlap, and full-strength ones would wash the field out to white.
    private static readonly Rgba[] Palette =
    [
        new(0.40f, 0.30f, 0.16f, 0f), new(0.14f, 0.28f, 0.40f, 0f), new(0.40f, 0.14f, 0.30f, 0f),
        new(0.18f, 0.38f, 0.20f, 0f), new(0.30f, 0.20f, 0.40f, 0f), new(0.38f, 0.36f, 0.18f, 0f),
    ];

    /// <summary>Number of radial lights, laid out in a grid over the field.</summary>
    [Min(0), Max(10_000)] public int lightCount = 100;
    /// <summary>Colliders that swing about their start point every frame.</summary>
    [Min(0), Max(10_000)] public int movingColliders = 20;
    /// <summary>Colliders that stay where they are.</summary>
    [Min(0), Max(10_000)] public int stillColliders = 10;
    /// <summary>Whether the lights circle about their grid points.</summary>
    public bool moveLights;
    /// <summary>Ray steps of every light made; 288 by default.</summary>
    public LightDetailSetting lightDetail = LightDetailSetting.Rays_300;
    /// <summary>Radius of every light made, in world units.</summary>
    [Min(0.001f), Max(1_000)] public float lightRadius = 3f;
    /// <summary>Width and height of the field in world units, centred on this object.</summary>
    [Min(0.01f), Max(100_000)] public Vec2 fieldSize = new(24f, 13f);
    /// <summary>Whether colliders get a visible shape (off for benchmarks that measure the lights alone).</summary>
    public bool showColliders = true;

    private Transform[] _movers = [];
    private Vec3[] _moverHome = [];
    private float[] _moverPhase = [];
    private Transform[] _lights = [];
    private Vec3[] _lightHome = [];

    /// <summary>The lights made, in grid order.</summary>
    public IReadOnlyList<Transform> Lights => _lights;

    /// <summary>Builds the field: the lights in a grid about this object, then the moving and still colliders at random places within the field.</summary>
    protected override void OnStart()
    {
        Vec3 centre = Transform.Position;
        int count = Math.Max(0, lightCount);
        // A grid with cells about as wide as they are high.
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * fieldSize.X / MathF.Max(0.001f, fieldSize.Y))));
        int rows = Math.Max(1, (count + columns - 1) / columns);
        _lights = new Transform[count];
        _lightHome = new Vec3[count];
        for (int i = 0; i < count; i++)
        {
            float x = (i % columns + 0.5f) / columns - 0.5f, y = (i / columns + 0.5f) / rows - 0.5f;
            var p = centre + new Vec3(x * fieldSize.X, y * fieldSize.Y, 0f);
            var light = Light2D.Create(p, Palette[i % Palette.Length], lightRadius, 360, lightDetail);
            _lights[i] = light.Transform;
            _lightHome[i] = p;
        }

        int moving = Math.Max(0, movingColliders);
        _movers = new Transform[moving];
        _moverHome = new Vec3[moving];
        _moverPhase = new float[moving];
        for (int i = 0; i < moving; i++)
        {
            _movers[i] = MakeCollider($"Moving Collider {i}", i, new Rgba(0.42f, 0.42f, 0.48f, 1f));
            _moverHome[i] = _movers[i].Position;
            _moverPhase[i] = Random.Range(0f, MathF.Tau);
        }
        for (int i = 0; i < Math.Max(0, stillColliders); i++)
            MakeCollider($"Still Collider {i}", moving + i, new Rgba(0.3f, 0.3f, 0.34f, 1f));
    }

    private Transform MakeCollider(string name, int index, Rgba color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = Transform.Position + new Vec3(
            Random.Range(-0.5f, 0.5f) * fieldSize.X, Random.Range(-0.5f, 0.5f) * fieldSize.Y, 0f);
        obj.Transform.EulerAngles = new Vec3(0f, 0f, Random.Range(0f, 90f));
        if (index % 2 == 0) obj.AddComponent<BoxCollider2D>().Size = new Vec2(Random.Range(0.4f, 1.1f), Random.Range(0.4f, 1.1f));
        else obj.AddComponent<CircleCollider2D>().Radius = Random.Range(0.2f, 0.5f);
        if (showColliders) obj.AddComponent<ColliderShape>().color = color;
        return obj.Transform;
    }

    /// <summary>Swings the moving colliders about their start points and, with <see cref="moveLights"/>, circles the lights about their grid points.</summary>
    protected override void OnUpdate()
    {
        float t = Time.Time;
        for (int i = 0; i < _movers.Length; i++)
        {
            var m = _movers[i];
            if (!m.SceneObject.Exists()) continue;
            float phase = _moverPhase[i];
            m.Position = _moverHome[i] + new Vec3(MathF.Sin(t * 0.9f + phase) * 1.2f, MathF.Cos(t * 0.7f + phase) * 0.8f, 0f);
            m.Rotate(new Vec3(0f, 0f, 40f * Time.DeltaTime));
        }
        if (!moveLights) return;
        for (int i = 0; i < _lights.Length; i++)
        {
            var l = _lights[i];
            if (!l.SceneObject.Exists()) continue;
            float a = t * 0.8f + i * 0.7f;
            l.Position = _lightHome[i] + new Vec3(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f, 0f);
        }
    }
}
