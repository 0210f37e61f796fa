using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Particles;

/// <summary>Where particles live: moving with the emitter, or left behind in the world once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles are kept in the emitter's local space, so they move, turn and scale with it.</summary>
    Local,
    /// <summary>Particles are kept in world space: once born, moving the emitter leaves them where they are.</summary>
    World,
}

/// <summary>The volume or outline particles are born in; cone and hemisphere open along the emitter's local +y.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of <see cref="ParticleShapeModule.radius"/>, each particle heading out from the centre.</summary>
    Sphere,
    /// <summary>The upper half (local +y) of the sphere, heading out from the centre.</summary>
    Hemisphere,
    /// <summary>On the base disc in the local x–z plane, leaning outwards up to <see cref="ParticleShapeModule.angle"/> the farther from the centre.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleShapeModule.boxSize"/> centred on the emitter, heading up (+y).</summary>
    Box,
    /// <summary>On a disc in the local x–y plane, heading out from the centre within that plane.</summary>
    Circle,
    /// <summary>On a line along the local x axis, from −radius to +radius, heading up (+y).</summary>
    Edge,
}

/// <summary>How particles face the camera.</summary>
public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,
    /// <summary>Quads stretched along the particle's velocity, turned about it towards the camera.</summary>
    Stretched,
    /// <summary>Quads lying flat in the world's x–z plane.</summary>
    Horizontal,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does to the particles already alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>No more are born; the live ones play out their lives.</summary>
    StopEmitting,
    /// <summary>No more are born, and the live ones are removed at once.</summary>
    StopEmittingAndClear,
}

/// <summary>The system's timing and the start values of every particle.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Length of one cycle of emission, in seconds.</summary>
    [Min(0.001f)] public float duration = 5f;
    /// <summary>Whether emission starts over at the end of each cycle.</summary>
    public bool looping = true;
    /// <summary>Start a looping system as if it had already run one whole cycle.</summary>
    public bool prewarm;
    /// <summary>Seconds between Play and the first emission.</summary>
    [Min(0f)] public FloatRange startDelay = 0f;
    /// <summary>Seconds a particle lives.</summary>
    [Min(0.001f)] public FloatRange startLifetime = 5f;
    /// <summary>Speed along the shape's direction at birth, in units per second.</summary>
    public FloatRange startSpeed = 5f;
    /// <summary>Side of a particle's quad at birth, in world units.</summary>
    [Min(0f)] public FloatRange startSize = 1f;
    /// <summary>Turn of a particle's quad at birth, in degrees.</summary>
    public FloatRange startRotation = 0f;
    /// <summary>Colour at birth (times the colour over lifetime).</summary>
    public ColorRange startColor = Rgba.White;
    /// <summary>Multiple of the world's gravity (0, −9.81, 0) acting on the particles.</summary>
    public float gravityModifier;
    /// <summary>Whether particles move with the emitter (local, the default) or stay where they were born (world).</summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    [Min(0f)] public int maxParticles = 1000;
    /// <summary>Start playing when the component is enabled.</summary>
    public bool playOnAwake = true;
}

/// <summary>A burst of particles at a time of each cycle, repeated <see cref="cycles"/> times every <see cref="interval"/> seconds.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle of the first burst.</summary>
    [Min(0f)] public float time;
    /// <summary>Particles born by each firing of the burst.</summary>
    [Min(0f)] public int count;
    /// <summary>How many times it fires in a cycle; 0 repeats until the cycle ends.</summary>
    [Min(0f)] public int cycles;
    /// <summary>Seconds between repeats.</summary>
    [Min(0.001f)] public float interval;

    /// <summary>A burst of <paramref name="count"/> particles <paramref name="time"/> seconds into each cycle, fired <paramref name="cycles"/> times <paramref name="interval"/> seconds apart.</summary>
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

/// <summary>How many particles are born: steadily over time, over distance moved, and in bursts.</summary>
public sealed class ParticleEmissionModule
{
    /// <summary>Whether particles are born by rate and bursts; off, only <see cref="ParticleSystem.Emit"/> makes them.</summary>
    public bool enabled = true;
    /// <summary>Particles per second.</summary>
    [Min(0f)] public float rateOverTime = 10f;
    /// <summary>Particles per world unit the emitter moves.</summary>
    [Min(0f)] public float rateOverDistance;
    /// <summary>Bursts fired in each cycle, besides the steady rates; none by default.</summary>
    public ParticleBurst[] bursts = [];
}

/// <summary>Where in the emitter particles are born and which way they start.</summary>
public sealed class ParticleShapeModule
{
    /// <summary>Whether the shape places particles; off, every particle starts at the emitter's origin heading up (+y).</summary>
    public bool enabled = true;
    /// <summary>The volume or outline particles are born in; a cone by default.</summary>
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Radius of a sphere, hemisphere, circle or the cone's base; half length of an edge.</summary>
    [Min(0f)] public float radius = 1f;
    /// <summary>Part of the radius particles are born in, from the surface inwards: 1 the whole volume, 0 the surface only.</summary>
    [Min(0f), Max(1f)] public float radiusThickness = 1f;
    /// <summary>Half-angle of the cone in degrees: 0 is straight up, 90 flat.</summary>
    [Min(0f)] public float angle = 25f;
    /// <summary>Size of the box.</summary>
    public Vec3 boxSize = Vec3.One;
    /// <summary>Start every particle in a random direction instead of the shape's own.</summary>
    public bool randomDirection;
}

/// <summary>What changes as a particle ages.</summary>
public sealed class ParticleLifetimeModule
{
    /// <summary>A velocity added to each particle's own, in the simulation space, units per second.</summary>
    public Vec3 velocity;
    /// <summary>Drag: the velocity decays as e^(−drag·t).</summary>
    [Min(0f)] public float drag;
    /// <summary>Speed limit (0 = none); above it the excess is cut by <see cref="dampen"/> each frame.</summary>
    [Min(0f)] public float speedLimit;
    /// <summary>Fraction (0 to 1) of the speed above the limit taken off each frame.</summary>
    [Min(0f)] public float dampen = 1f;
    /// <summary>Colour over life, times the start colour; null keeps the start colour.</summary>
    public ParticleGradient? color;
    /// <summary>Size factor over life, times the start size; null keeps the start size.</summary>
    public ParticleCurve? size;
    /// <summary>Turning speed in degrees per second.</summary>
    public FloatRange rotationSpeed = 0f;
}

/// <summary>Frames of a texture laid out in a grid, played over each particle's life.</summary>
public sealed class ParticleTextureSheetModule
{
    /// <summary>Whether the material's texture is played as a grid of frames; off, every particle shows the whole texture.</summary>
    public bool enabled;
    /// <summary>Columns of frames in the texture; frames run left to right from the top row down.</summary>
    [Min(1f)] public int tilesX = 1;
    /// <summary>Rows of frames in the texture.</summary>
    [Min(1f)] public int tilesY = 1;
    /// <summary>How many times the frames play over a life.</summary>
    [Min(0f)] public float cycles = 1f;
    /// <summary>Start each particle on a random frame.</summary>
    public bool randomStartFrame;
}

/// <summary>How the particles are drawn; the material is the renderer's.</summary>
public sealed class ParticleRenderModule
{
    /// <summary>How each particle's quad is turned: facing the camera by default.</summary>
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// <summary>Stretched quads: length = size × <see cref="lengthScale"/> + speed × <see cref="velocityScale"/>.</summary>
    [Min(0f)] public float lengthScale = 1f;
    /// <summary>Stretched quads: world units of length added per unit per second of speed.</summary>
    [Min(0f)] public float velocityScale = 0.1f;
    /// <summary>Draw the farthest particles first, as alpha blending needs.</summary>
    public bool sortByDistance;
}
