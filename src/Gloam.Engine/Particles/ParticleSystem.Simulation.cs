using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Particles;

// The particles in flat arrays, their birth, and their motion.
public sealed partial class ParticleSystem
{
    private int _count;
    private Vec3[] _position = [], _velocity = [];
    private float[] _age = [], _lifetime = [], _startSize = [], _rotation = [], _rotationSpeed = [], _startFrame = [];
    private Rgba[] _startColor = [];
    // The start colours as the bytes quads are coloured with, converted once at birth.
    private Rgba8[] _startColor8 = [];

    /// <summary>Position of live particle <paramref name="i"/> in the simulation space.</summary>
    public Vec3 GetPosition(int i) => _position[CheckIndex(i)];
    /// <summary>Velocity of live particle <paramref name="i"/> in the simulation space, units per second.</summary>
    public Vec3 GetVelocity(int i) => _velocity[CheckIndex(i)];
    /// <summary>Seconds live particle <paramref name="i"/> has lived.</summary>
    public float GetAge(int i) => _age[CheckIndex(i)];
    /// <summary>Seconds live particle <paramref name="i"/> lives in all.</summary>
    public float GetLifetime(int i) => _lifetime[CheckIndex(i)];
    /// <summary>Current colour of live particle <paramref name="i"/>: start colour times the colour over lifetime.</summary>
    public Rgba GetColor(int i) => CurrentColor(CheckIndex(i));
    /// <summary>Current size of live particle <paramref name="i"/>: start size times the size over lifetime.</summary>
    public float GetSize(int i) => CurrentSize(CheckIndex(i));
    /// <summary>Current rotation of live particle <paramref name="i"/> in degrees.</summary>
    public float GetRotation(int i) => _rotation[CheckIndex(i)];

    private int CheckIndex(int i) => (uint)i < (uint)_count ? i : throw new ArgumentOutOfRangeException(nameof(i), i, $"the system has {_count} live particles");

    private float LifeFraction(int i) => _lifetime[i] > 0f ? Mathf.Clamp01(_age[i] / _lifetime[i]) : 1f;
    private Rgba CurrentColor(int i) => overLifetime.color is { } g ? _startColor[i] * g.Evaluate(LifeFraction(i)) : _startColor[i];
    private float CurrentSize(int i) => overLifetime.size is { } c ? _startSize[i] * c.Evaluate(LifeFraction(i)) : _startSize[i];

    /// <summary>Sizes the arrays for the most particles; changes of the maximum take effect here, never per particle.</summary>
    private void EnsureCapacity()
    {
        int n = Math.Max(0, main.maxParticles);
        if (_position.Length == n) return;
        Array.Resize(ref _position, n);
        Array.Resize(ref _velocity, n);
        Array.Resize(ref _age, n);
        Array.Resize(ref _lifetime, n);
        Array.Resize(ref _startSize, n);
        Array.Resize(ref _rotation, n);
        Array.Resize(ref _rotationSpeed, n);
        Array.Resize(ref _startFrame, n);
        Array.Resize(ref _startColor, n);
        Array.Resize(ref _startColor8, n);
        if (_count > n) _count = n;
        ResizeMeshBuffers(n);
    }

    /// <summary>The emitter's pose in the simulation space: identity for local space, the world pose for world space.</summary>
    private readonly struct EmitterBasis
    {
        public readonly Vec3 Origin;
        public readonly Quat Rotation;
        public readonly Vec3 Gravity;

        private EmitterBasis(Vec3 origin, Quat rotation, Vec3 gravity) { Origin = origin; Rotation = rotation; Gravity = gravity; }

        public static EmitterBasis Of(Transform t, ParticleSimulationSpace space) => space == ParticleSimulationSpace.World
            ? new EmitterBasis(t.Position, t.Rotation, ParticleSystem.Gravity)
            // Local particles feel the world's gravity turned into the emitter's frame.
            : new EmitterBasis(Vec3.Zero, Quat.Identity, Quat.Inverse(t.Rotation) * ParticleSystem.Gravity);
    }

    private void Advance(float dt)
    {
        EnsureCapacity();
        var basis = EmitterBasis.Of(Transform, main.simulationSpace);
        MoveParticles(in basis, dt);
        if (_playing && _emitting) EmitOver(in basis, dt);
        else _lastEmitterPosition = Transform.Position;
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    // ---- emission -------------------------------------------------------------------------------------------

    /// <summary>Births due in the time from <c>_time</c> to <c>_time + dt</c>: by rate, distance and bursts, each aged to the end of the step.</summary>
    private void EmitOver(in EmitterBasis basis, float dt)
    {
        double start = _time, end = _time + dt;
        _time = end;
        var here = Transform.Position;
        var from = _lastEmitterPosition;
        _lastEmitterPosition = here;
        if (end <= 0) return;
        double duration = main.duration;
        double emitFrom = Math.Max(start, 0);
        double emitTo = main.looping ? end : Math.Min(end, duration);

        if (emission.enabled && emitTo > emitFrom)
        {
            float rate = emission.rateOverTime;
            if (rate > 0f)
            {
                // Births fall where the running count crosses a whole number.
                double debt = _rateDebt, span = emitTo - emitFrom;
                double total = debt + rate * span;
                int n = (int)Math.Floor(total);
                for (int k = 1; k <= n; k++)
                {
                    double at = emitFrom + (k - debt) / rate;
                    EmitOne(in basis, Vec3.Lerp(from, here, (float)((at - start) / dt)), (float)(end - at));
                }
                _rateDebt = (float)(total - n);
            }
            if (emission.rateOverDistance > 0f)
            {
                float moved = Vec3.Distance(from, here);
                float total = _distanceDebt + moved * emission.rateOverDistance;
                int n = (int)MathF.Floor(total);
                for (int k = 1; k <= n; k++)
                {
                    float f = moved > 0f ? (k - _distanceDebt) / (emission.rateOverDistance * moved) : 1f;
                    EmitOne(in basis, Vec3.Lerp(from, here, f), dt * (1f - f));
                }
                _distanceDebt = total - n;
            }
            EmitBursts(in basis, start, end, emitTo, duration);
        }

        if (!main.looping && end >= duration) _emitting = false;
    }

    /// <summary>Every burst repeat whose time in its cycle falls in [start, end), cycle by cycle for long steps.</summary>
    private void EmitBursts(in EmitterBasis basis, double start, double end, double emitTo, double duration)
    {
        var bursts = emission.bursts;
        if (bursts is null || bursts.Length == 0) return;
        double from = Math.Max(start, 0);
        long firstCycle = (long)Math.Floor(from / duration);
        for (long cycle = firstCycle; cycle * duration < emitTo; cycle++)
        {
            double cycleStart = cycle * duration;
            if (!main.looping && cycle > 0) break;
            for (int b = 0; b < bursts.Length; b++)
            {
                ref readonly var burst = ref bursts[b];
                double interval = Math.Max(burst.interval, 1e-3f);
                int repeats = burst.cycles > 0 ? burst.cycles : int.MaxValue;
                for (int k = 0; k < repeats; k++)
                {
                    double inCycle = burst.time + k * interval;
                    if (inCycle >= duration) break;
                    double at = cycleStart + inCycle;
                    if (at >= end) break;
                    if (at < from) continue;
                    float age = (float)(end - at);
                    for (int i = 0; i < burst.count; i++) EmitOne(in basis, Transform.Position, age);
                }
            }
        }
    }

    /// <summary>One new particle at <paramref name="emitterAt"/> (world), already <paramref name="age"/> seconds old; dropped when full or already dead.</summary>
    private void EmitOne(in EmitterBasis basis, Vec3 emitterAt, float age)
    {
        if (_count >= _position.Length) return;
        var random = Runtime.Random;
        SampleShape(random, out var point, out var direction);
        int i = _count;
        float lifetime = main.startLifetime.Evaluate(random);
        float speed = main.startSpeed.Evaluate(random);
        _startSize[i] = main.startSize.Evaluate(random);
        _rotation[i] = main.startRotation.Evaluate(random);
        _startColor[i] = main.startColor.Evaluate(random);
        _startColor8[i] = _startColor[i].ToRgba8();
        _rotationSpeed[i] = overLifetime.rotationSpeed.Evaluate(random);
        _startFrame[i] = textureSheet.enabled && textureSheet.randomStartFrame ? random.Value : 0f;
        if (main.simulationSpace == ParticleSimulationSpace.World)
        {
            // Scale applies to where particles are born, as it does to the emitter's drawing.
            var s = Transform.LossyScale;
            _position[i] = emitterAt + basis.Rotation * new Vec3(point.X * s.X, point.Y * s.Y, point.Z * s.Z);
            _velocity[i] = basis.Rotation * direction * speed;
        }
        else
        {
            _position[i] = point + Transform.InverseTransformVector(emitterAt - Transform.Position);
            _velocity[i] = direction * speed;
        }
        _age[i] = 0f;
        _lifetime[i] = lifetime;
        _count++;
        if (age > 0f)
        {
            Integrate(i, in basis, age);
            if (_age[i] >= _lifetime[i]) _count--;
        }
    }

    /// <summary>A point in the shape and the direction a particle born there starts in, both in the emitter's local space.</summary>
    // A point of the unit ball moved out towards the surface: thickness 1 keeps the whole volume, 0 the surface only.
    private Vec3 Shell(Vec3 p)
    {
        float t = shape.radiusThickness;
        if (t >= 1f) return p;
        float length = p.Magnitude;
        return length > 0f ? p * ((1f - t * (1f - length)) / length) : Vec3.Up * (1f - t);
    }

    private void SampleShape(EngineRandom random, out Vec3 point, out Vec3 direction)
    {
        if (!shape.enabled) { point = Vec3.Zero; direction = Vec3.Up; }
        else
        {
            float r = shape.radius;
            switch (shape.shape)
            {
                case ParticleShape.Sphere:
                    point = Shell(random.InsideUnitSphere) * r;
                    direction = point.SqrMagnitude > 0f ? point.Normalized : Vec3.Up;
                    break;
                case ParticleShape.Hemisphere:
                {
                    var p = Shell(random.InsideUnitSphere);
                    point = new Vec3(p.X, MathF.Abs(p.Y), p.Z) * r;
                    direction = point.SqrMagnitude > 0f ? point.Normalized : Vec3.Up;
                    break;
                }
                case ParticleShape.Cone:
                {
                    // Born on the base disc; the farther out, the more the direction leans, up to the cone's angle.
                    var d = random.InsideUnitCircle;
                    float dl = d.Magnitude;
                    point = new Vec3(d.X * r, 0f, d.Y * r);
                    Vec3 outward = dl > 0f ? new Vec3(d.X / dl, 0f, d.Y / dl) : Vec3.Right;
                    float a = Mathf.Clamp(shape.angle, 0f, 90f) * Mathf.Deg2Rad * dl;
                    direction = Vec3.Up * MathF.Cos(a) + outward * MathF.Sin(a);
                    break;
                }
                case ParticleShape.Box:
                {
                    var b = shape.boxSize;
                    point = new Vec3(random.Range(-0.5f, 0.5f) * b.X, random.Range(-0.5f, 0.5f) * b.Y, random.Range(-0.5f, 0.5f) * b.Z);
                    direction = Vec3.Up;
                    break;
                }
                case ParticleShape.Circle:
                {
                    var d = random.InsideUnitCircle;
                    if (shape.radiusThickness < 1f && d.SqrMagnitude > 0f) d = d.Normalized * (1f - shape.radiusThickness * (1f - d.Magnitude));
                    point = new Vec3(d.X * r, d.Y * r, 0f);
                    float dl = d.Magnitude;
                    direction = dl > 0f ? new Vec3(d.X / dl, d.Y / dl, 0f) : Vec3.Up;
                    break;
                }
                default:
                    point = new Vec3(random.Range(-r, r), 0f, 0f);
                    direction = Vec3.Up;
                    break;
            }
            if (shape.randomDirection) direction = random.OnUnitSphere;
        }
    }

    // ---- motion ---------------------------------------------------------------------------------------------

    private void MoveParticles(in EmitterBasis basis, float dt)
    {
        var motion = new Motion(this, in basis, dt);
        int i = 0;
        while (i < _count)
        {
            Integrate(i, in motion);
            if (_age[i] >= _lifetime[i])
            {
                // The last one takes the dead one's place: no shifting, no gaps.
                Kill(i);
                continue;
            }
            i++;
        }
    }

    private void Kill(int i)
    {
        int last = --_count;
        if (i == last) return;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _startSize[i] = _startSize[last];
        _rotation[i] = _rotation[last];
        _rotationSpeed[i] = _rotationSpeed[last];
        _startFrame[i] = _startFrame[last];
        _startColor[i] = _startColor[last];
        _startColor8[i] = _startColor8[last];
    }

    /// <summary>
    /// What moving a particle by one step takes, worked out once per step: the exact solution for constant gravity g
    /// and drag k (dv/dt = g − k·v), so the result does not depend on how a time is cut into steps, then the speed
    /// limit, velocity over lifetime and rotation.
    /// </summary>
    private readonly struct Motion
    {
        public readonly float Dt, Limit, Keep;
        public readonly bool Drag;
        // With drag: p += Terminal·dt + (v − Terminal)·Decay, v = Terminal + (v − Terminal)·Fade.
        public readonly float Fade, Decay;
        public readonly Vec3 Terminal;
        // Without drag: p += v·dt + HalfGt2, v += Gt.
        public readonly Vec3 Gt, HalfGt2;
        public readonly Vec3 Added;

        public Motion(ParticleSystem system, in EmitterBasis basis, float dt)
        {
            Vec3 g = basis.Gravity * system.main.gravityModifier;
            float k = system.overLifetime.drag;
            Dt = dt;
            Drag = k > 0f;
            Fade = Drag ? MathF.Exp(-k * dt) : 1f;
            Decay = Drag ? (1f - Fade) / k : 0f;
            Terminal = Drag ? g / k : Vec3.Zero;
            Gt = g * dt;
            HalfGt2 = g * (0.5f * dt * dt);
            Limit = system.overLifetime.speedLimit;
            Keep = 1f - Mathf.Clamp01(system.overLifetime.dampen);
            Added = system.overLifetime.velocity * dt;
        }
    }

    private void Integrate(int i, in EmitterBasis basis, float dt)
    {
        var motion = new Motion(this, in basis, dt);
        Integrate(i, in motion);
    }

    private void Integrate(int i, in Motion m)
    {
        Vec3 v = _velocity[i], p = _position[i];
        if (m.Drag)
        {
            p += m.Terminal * m.Dt + (v - m.Terminal) * m.Decay;
            v = m.Terminal + (v - m.Terminal) * m.Fade;
        }
        else
        {
            p += v * m.Dt + m.HalfGt2;
            v += m.Gt;
        }
        if (m.Limit > 0f)
        {
            float speed2 = v.SqrMagnitude;
            if (speed2 > m.Limit * m.Limit)
            {
                float speed = MathF.Sqrt(speed2);
                v *= (m.Limit + (speed - m.Limit) * m.Keep) / speed;
            }
        }
        _position[i] = p + m.Added;
        _velocity[i] = v;
        _age[i] += m.Dt;
        _rotation[i] += _rotationSpeed[i] * m.Dt;
    }
}
