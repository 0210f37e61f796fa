using Gloam.Engine;

namespace Gloam.Game.Levels;

/// <summary>
/// Fireworks for a won round: while its object is active, bursts of small glowing sparks fly out from points near
/// it, fall and fade. The sparks are made once and reused, as children of the object, so deactivating it hides them.
/// </summary>
public sealed class SparkBurst : Component
{
    /// <summary>Sparks in each burst.</summary>
    public int sparksPerBurst = 48;
    /// <summary>Bursts alive at once.</summary>
    public int bursts = 4;
    /// <summary>Seconds between bursts.</summary>
    public float burstEvery = 0.45f;
    /// <summary>Seconds a spark lives.</summary>
    public float lifetime = 1.3f;
    /// <summary>Fastest start speed of a spark, in world units per second.</summary>
    public float speed = 7f;
    /// <summary>Downward pull on the sparks, in world units per second squared.</summary>
    public float gravity = 6f;
    /// <summary>Half the width and height of the area about the object where bursts go off.</summary>
    public Vec2 spread = new(9f, 4f);
    /// <summary>Colours the bursts take in turn.</summary>
    public List<Rgba> colors = [new(1f, 0.8f, 0.35f, 1f), new(0.45f, 1f, 0.9f, 1f), new(1f, 0.45f, 0.8f, 1f)];

    private Spark[] _sparks = [];
    private float _sinceBurst;
    private int _nextBurst;

    private struct Spark
    {
        public Transform Transform;
        public Material Material;
        public Vec3 Velocity;
        public float Age;
        public Rgba Color;
    }

    protected override void OnEnable()
    {
        if (_sparks.Length == 0) MakeSparks();
        for (int i = 0; i < _sparks.Length; i++) Hide(ref _sparks[i]);
        _sinceBurst = burstEvery;
    }

    private void MakeSparks()
    {
        _sparks = new Spark[Math.Max(1, sparksPerBurst * bursts)];
        var mesh = MeshShapes.Star(4, 0.07f, 0.3f, Rgba.White, new Rgba(1f, 1f, 1f, 0.35f));
        var shader = Shader.Find("VertexLit") ?? throw new InvalidOperationException("the engine has no shader 'VertexLit' for the sparks");
        for (int i = 0; i < _sparks.Length; i++)
        {
            var material = new Material(shader) { Name = "Spark" };
            var renderer = MeshShapes.Spawn("Spark", mesh, material, Transform.Position);
            renderer.SortingOrder = 3;
            renderer.Transform.SetParent(Transform, worldPositionStays: true);
            _sparks[i] = new Spark { Transform = renderer.Transform, Material = material, Age = float.MaxValue };
        }
    }

    private void Hide(ref Spark s)
    {
        s.Age = float.MaxValue;
        s.Transform.LocalScale = Vec3.Zero;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        _sinceBurst += dt;
        if (_sinceBurst > burstEvery)
        {
            _sinceBurst = 0f;
            Burst();
        }
        for (int i = 0; i < _sparks.Length; i++)
        {
            ref var s = ref _sparks[i];
            if (s.Age >= lifetime) continue;
            s.Age += dt;
            if (s.Age >= lifetime) { Hide(ref s); continue; }
            s.Velocity += new Vec3(0f, -gravity * dt, 0f);
            s.Velocity *= 1f - 0.8f * dt;
            s.Transform.Position += s.Velocity * dt;
            float life = 1f - s.Age / lifetime;
            s.Transform.LocalScale = new Vec3(0.5f + life, 0.5f + life, 1f);
            s.Material.Color = new Rgba(s.Color.R, s.Color.G, s.Color.B, life);
        }
    }

    private void Burst()
    {
        int first = _nextBurst * sparksPerBurst % _sparks.Length;
        var color = colors.Count > 0 ? colors[_nextBurst % colors.Count] : Rgba.White;
        _nextBurst++;
        Vec3 centre = Transform.Position + new Vec3(Random.Range(-spread.X, spread.X), Random.Range(-spread.Y, spread.Y), 0f);
        for (int k = 0; k < sparksPerBurst; k++)
        {
            ref var s = ref _sparks[(first + k) % _sparks.Length];
            float a = Random.Range(0f, MathF.Tau);
            float v = Random.Range(0.35f, 1f) * speed;
            s.Velocity = new Vec3(MathF.Cos(a) * v, MathF.Sin(a) * v, 0f);
            s.Age = 0f;
            s.Color = color;
            s.Transform.Position = centre;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var s in _sparks) DestroyImmediate(s.Material);
    }
}
