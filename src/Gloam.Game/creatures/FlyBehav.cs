using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>
/// A fly on a physics body, buzzing about where it started: at every fixed step a force taken from 2D Perlin noise
/// pushes it, its heading turns towards that force, and a pull back acts once it strays too far. Each fly draws its
/// own noise offsets, so a swarm of them never moves alike. Also offers a check of audio counters shared by all flies.
/// </summary>
public sealed class FlyBehav : Component
{
    // The noise's mean over long runs sits a little below 0.5; subtracting it keeps the wandering centred.
    private const float NoiseCentre = 0.46525f;

    /// <summary>Per-axis scale of the noise force; its squared length is also the squared radius of the pull back.</summary>
    public Vec3 displacement = new(5f, 2f, 5f);
    /// <summary>Speed at which the noise is sampled; multiplied once by a random factor before the first frame.</summary>
    public float desplVel = 1f;

    internal Vec3 pos0;
    internal float iniRndX, iniRndY, iniRndZ;
    internal int audioSourceMax = 4;
    internal int audioSourceCurr;

    private Rigidbody3D? _body;
    private List<FlyBehav>? _flies;

    /// <summary>Draws the fly's noise offsets, scales its sampling speed by a factor from 0.5 to 2, remembers its start as the centre and gives it a random heading.</summary>
    protected override void OnStart()
    {
        iniRndX = Random.Range(Random.Range(0, 200), 500);
        iniRndY = Random.Range(Random.Range(0, 200), 500);
        iniRndZ = Random.Range(Random.Range(0, 200), 500);
        desplVel *= Random.Range(0.5f, 2f);
        pos0 = Transform.LocalPosition;
        Vec3 e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vec3(e.X, Random.Range(1, 360), e.Z);
    }

    /// <summary>Runs one step of the wandering (<see cref="UpdateDespl"/>).</summary>
    protected override void OnFixedUpdate() => UpdateDespl();

    /// <summary>One step of the wandering: noise force, heading, and the pull back when the fly has strayed.</summary>
    public void UpdateDespl()
    {
        float t = Time.Time;
        float nx = PerlinNoise.Sample(t * desplVel + iniRndX, iniRndX);
        float ny = PerlinNoise.Sample(iniRndY, iniRndY + t * desplVel);
        float nz = PerlinNoise.Sample(iniRndZ, iniRndZ + t * desplVel);
        var f = new Vec3((nx - NoiseCentre) * displacement.X, (ny - NoiseCentre) * displacement.Y, (nz - NoiseCentre) * displacement.Z);

        Quat h = Quat.LookRotation(f, Vec3.Up);
        Vec3 e = h.EulerAngles;
        h = Quat.Euler(270f, e.Y, e.Z);
        e = h.EulerAngles;
        h = Quat.Euler(e.X, e.Y, 0f);
        e = h.EulerAngles;
        h = Quat.Euler(e.X, e.Y + 90f, e.Z);

        var body = Body();
        body.AddForce(f, ForceMode.Force);
        Transform.Rotation = Quat.Lerp(Transform.Rotation, h, 0.09f);

        Vec3 local = Transform.LocalPosition;
        if ((local - pos0).SqrMagnitude > displacement.SqrMagnitude) body.AddForce((pos0 - local) * 2f, ForceMode.Force);
    }

    /// <summary>Adds 1 to this fly's audio counter and returns the new value.</summary>
    public int IncreaseAudioSourcesCurr() => ++audioSourceCurr;

    /// <summary>
    /// Raises the counter of every active fly of the scene, this one's included, and tells whether the largest of
    /// them is still within this fly's <c>audioSourceMax</c>. The counters are never lowered.
    /// </summary>
    public bool CheckAudioSourcesMax()
    {
        var flies = _flies ??= [];
        flies.Clear();
        Runtime.FindObjectsOfType(flies);
        int largest = 0;
        for (int i = 0; i < flies.Count; i++)
        {
            int v = flies[i].IncreaseAudioSourcesCurr();
            if (v > largest) largest = v;
        }
        flies.Clear();
        return largest <= audioSourceMax;
    }

    private Rigidbody3D Body()
    {
        if (!_body.Exists()) _body = GetComponent<Rigidbody3D>();
        return _body ?? throw new InvalidOperationException($"FlyBehav on '{Name}' needs a Rigidbody3D on the same object");
    }
}
