using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Particles;

/// <summary>
/// Emits, moves and draws particles. Its settings are grouped in modules as scene files store them; the particles
/// live in flat arrays sized once for <see cref="ParticleMainModule.maxParticles"/>. The engine simulates every
/// playing system once a frame after the late passes and writes its quads into the object's mesh, which the
/// renderer draws in one call with the object's material.
/// </summary>
/// <remarks>
/// Random draws come from the engine's one generator, per particle in this order: the shape's point and direction,
/// lifetime, speed, size, rotation, colour, rotation speed, start frame. A seeded run is repeatable.
/// </remarks>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public sealed partial class ParticleSystem : Component
{
    /// <summary>Gravity of the world, in units per second squared, that <see cref="ParticleMainModule.gravityModifier"/> scales.</summary>
    public static readonly Vec3 Gravity = new(0f, -9.81f, 0f);
    /// <summary>Longest step <see cref="Simulate"/> takes at once, in seconds.</summary>
    public const float SimulationStep = 1f / 60f;

    /// <summary>Timing of the system and the start values of each particle.</summary>
    public ParticleMainModule main = new();
    /// <summary>How many particles are born, over time, over distance and in bursts.</summary>
    public ParticleEmissionModule emission = new();
    /// <summary>Where particles are born and which way they start.</summary>
    public ParticleShapeModule shape = new();
    /// <summary>What changes as a particle ages: velocity, drag, speed limit, colour, size and spin.</summary>
    public ParticleLifetimeModule overLifetime = new();
    /// <summary>Frames of the texture played over each particle's life; off by default.</summary>
    public ParticleTextureSheetModule textureSheet = new();
    /// <summary>How the quads face the camera and whether they are sorted.</summary>
    public ParticleRenderModule render = new();

    private bool _playing, _emitting, _paused, _everEnabled;
    // Seconds into emission: negative during the start delay.
    private double _time;
    private float _rateDebt, _distanceDebt;
    private Vec3 _lastEmitterPosition;
    private Mesh? _mesh;

    /// <summary>Start speed of new particles (what a scaler multiplies).</summary>
    [NotStored] public FloatRange StartSpeed { get => main.startSpeed; set => main.startSpeed = value; }
    /// <summary>Start size of new particles.</summary>
    [NotStored] public FloatRange StartSize { get => main.startSize; set => main.startSize = value; }
    /// <summary>Start rotation of new particles, in degrees.</summary>
    [NotStored] public FloatRange StartRotation { get => main.startRotation; set => main.startRotation = value; }

    /// <summary>Whether the system plays: it has been started and neither stopped nor finished; false while paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    /// <summary>Whether new particles are still being born (by time, distance or bursts).</summary>
    public bool IsEmitting => _emitting;
    /// <summary>Whether <see cref="Pause"/> froze the system; <see cref="Play"/> carries it on.</summary>
    public bool IsPaused => _paused;
    /// <summary>Whether anything is left to see or to come: live particles, or emission still going.</summary>
    public bool IsAlive => _count > 0 || (_playing && _emitting);
    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;
    /// <summary>Seconds of emission played since the last start, the start delay left out (negative during it).</summary>
    public float PlaybackTime => (float)_time;
    /// <summary>The mesh the quads are written into.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>Makes the mesh the quads are written into, hands it to the object's mesh filter and gives a renderer without a material the additive particle material.</summary>
    protected internal override void OnCreate()
    {
        _mesh = new Mesh { Name = "Particles_" + SceneObject.Name, HideAndDontSave = true };
        var filter = SceneObject.GetComponent<MeshFilter>();
        if (filter is not null) filter.Mesh = _mesh;
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer is not null && renderer.SharedMaterial is null) renderer.SharedMaterial = Runtime.Resources.Load<Material>(ParticleResources.AdditivePath);
    }

    /// <summary>Joins the runtime's particle pass; the first time, starts playing when <see cref="ParticleMainModule.playOnAwake"/> is set.</summary>
    protected internal override void OnEnable()
    {
        Runtime.Particles.Add(this);
        if (_everEnabled) return;
        _everEnabled = true;
        if (main.playOnAwake) Play();
    }

    /// <summary>Leaves the particle pass: the particles stay as they are, neither moving nor ageing.</summary>
    protected internal override void OnDisable() => Runtime.Particles.Remove(this);

    /// <summary>Destroys the system's own mesh.</summary>
    protected internal override void OnDestroy()
    {
        if (_mesh is not null) Destroy(_mesh);
        _mesh = null;
    }

    /// <summary>Starts emitting from the beginning, or carries on when paused; a looping system with prewarm starts one cycle in.</summary>
    public void Play()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = -main.startDelay.Evaluate(Runtime.Random);
        _rateDebt = 0f;
        _distanceDebt = 0f;
        _lastEmitterPosition = Transform.Position;
        EnsureCapacity();
        if (main.prewarm && main.looping && _time >= 0) Simulate(main.duration);
    }

    /// <summary>Stops emission; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Freezes the system as it is: nothing moves, ages or is born until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_playing || _count > 0) _paused = true;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        _mesh?.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the emission settings say (up to the maximum).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var basis = EmitterBasis.Of(Transform, main.simulationSpace);
        for (int i = 0; i < count; i++) EmitOne(in basis, Transform.Position, 0f);
    }

    /// <summary>
    /// Runs the system <paramref name="seconds"/> ahead at once, in steps of at most <see cref="SimulationStep"/>, so
    /// the result is that of as many frames of that length. A paused system moves too.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f)) return;
        EnsureCapacity();
        while (seconds > 0f)
        {
            float step = MathF.Min(seconds, SimulationStep);
            Advance(step);
            seconds -= step;
        }
    }

    /// <summary>One frame of the system: what the engine runs after the late passes.</summary>
    internal void Step(float deltaTime)
    {
        if (_paused || !(deltaTime > 0f)) return;
        Advance(deltaTime);
    }
}
