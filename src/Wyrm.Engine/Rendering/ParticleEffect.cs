using System.Numerics;
using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the effect's node.</summary>
    Local,

    /// <summary>Particles stay where they were born when the node moves.</summary>
    World,
}

/// <summary>
/// A simple particle emitter, simulated in the update phase on game time: bursts (<see cref="Emit"/>)
/// and a steady rate while playing, a cone of directions around <see cref="Direction"/> (local),
/// random lifetime, speed and size between their bounds, size and colour interpolated over each
/// particle's life, gravity. Particles live in a pool of <see cref="MaxParticles"/> made once; a full
/// pool drops new particles. The back end draws them as camera-facing quads, one batch per effect.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private Particle[] _particles;
    private float _emitAccumulator;
    private Random _random;
    private Bounds _bounds;

    public ParticleEffect()
        : this(64)
    {
    }

    public ParticleEffect(int maxParticles, int? seed = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxParticles);
        _particles = new Particle[maxParticles];
        _random = seed is { } s ? new Random(s) : new Random();
    }

    public override RendererKind Kind => RendererKind.Particles;

    /// <summary>Pool size; changing it clears the live particles.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _particles = new Particle[value];
            ParticleCount = 0;
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle when one ends, until stopped.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public float StartLifetimeMin { get; set; } = 1f;

    public float StartLifetimeMax { get; set; } = 1f;

    public float StartSpeedMin { get; set; } = 1f;

    public float StartSpeedMax { get; set; } = 1f;

    /// <summary>Diameter of a particle in world units at birth.</summary>
    public float StartSizeMin { get; set; } = 0.2f;

    public float StartSizeMax { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Size multiplier at birth and at death.</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;

    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>Colour multiplier at birth and at death (fade out with an end alpha of 0).</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;

    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>Local direction of the emission cone's axis.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half angle of the emission cone in degrees (180 is every direction).</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere around the node in which particles are born.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Acceleration in world units per second², applied in the simulation space.</summary>
    public Vector3 Gravity { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Optional texture of each particle; none draws a soft round dot.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Adds light instead of covering (sparks, fire).</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>True while new particles are made by the rate.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive => IsEmitting || ParticleCount > 0;

    public override Bounds Bounds => ParticleCount > 0 ? _bounds : new Bounds(Transform.Position, default);

    /// <summary>Reseeds the random source, for repeatable runs.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        if (IsPaused)
        {
            IsPaused = false;
            return;
        }

        IsPlaying = true;
        IsEmitting = true;
        PlaybackTime = 0f;
        _emitAccumulator = 0f;
    }

    /// <summary>Stops emitting; live particles run out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        IsPaused = false;
        if (clear)
        {
            Clear();
        }

        IsPlaying = ParticleCount > 0;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPaused = true;
        }
    }

    public void Clear() => ParticleCount = 0;

    /// <summary>Makes up to <paramref name="count"/> particles at once; those beyond the pool are dropped.</summary>
    public void Emit(int count)
    {
        var world = Transform.LocalToWorldMatrix;
        for (var i = 0; i < count && ParticleCount < _particles.Length; i++)
        {
            Spawn(world);
        }

        if (count > 0)
        {
            IsPlaying = true;
            RefreshBounds();
        }
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds; the update phase calls it with the frame time.</summary>
    public void Simulate(float dt)
    {
        if (IsPaused || dt <= 0f)
        {
            return;
        }

        var gravity = Gravity * dt;
        for (var i = 0; i < ParticleCount;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in: the pool stays packed, nothing is allocated.
                ParticleCount--;
                _particles[i] = _particles[ParticleCount];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (IsEmitting)
        {
            PlaybackTime += dt;
            _emitAccumulator += RateOverTime * dt;
            var world = Transform.LocalToWorldMatrix;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                if (ParticleCount < _particles.Length)
                {
                    Spawn(world);
                }
            }

            if (PlaybackTime >= Duration)
            {
                if (Looping)
                {
                    PlaybackTime -= Duration;
                }
                else
                {
                    IsEmitting = false;
                }
            }
        }

        if (!IsEmitting && ParticleCount == 0)
        {
            IsPlaying = false;
        }

        RefreshBounds();
    }

    /// <summary>Size of a particle now, with the size over its life applied.</summary>
    public float SizeOf(in Particle p) => p.StartSize * float.Lerp(SizeOverLifetimeStart, SizeOverLifetimeEnd, p.NormalizedAge);

    /// <summary>Colour of a particle now, with the colour over its life applied.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.NormalizedAge);

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    private void Spawn(in Matrix4x4 world)
    {
        var direction = RandomDirection();
        var offset = EmitRadius > 0f ? RandomInSphere() * EmitRadius : Vector3.Zero;
        var speed = Range(StartSpeedMin, StartSpeedMax);
        Vector3 position, velocity;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(offset, world);
            velocity = Vector3.Normalize(Vector3.TransformNormal(direction, world)) * speed;
        }
        else
        {
            position = offset;
            velocity = direction * speed;
        }

        _particles[ParticleCount++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = Math.Max(1e-3f, Range(StartLifetimeMin, StartLifetimeMax)),
            StartSize = Range(StartSizeMin, StartSizeMax),
            StartColor = StartColor,
        };
    }

    private void RefreshBounds()
    {
        if (ParticleCount == 0)
        {
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var maxSize = 0f;
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var world = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (var i = 0; i < ParticleCount; i++)
        {
            var p = local ? Vector3.Transform(_particles[i].Position, world) : _particles[i].Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            maxSize = MathF.Max(maxSize, _particles[i].StartSize * MathF.Max(SizeOverLifetimeStart, SizeOverLifetimeEnd));
        }

        _bounds = Bounds.FromMinMax(min - new Vector3(maxSize), max + new Vector3(maxSize));
    }

    private float Range(float min, float max) => max <= min ? min : min + ((max - min) * _random.NextSingle());

    private Vector3 RandomDirection()
    {
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f;

        // Uniform over the cap of the cone: cos θ uniform between cos(spread) and 1.
        var cosTheta = 1f - (_random.NextSingle() * (1f - MathF.Cos(spread)));
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
        var phi = _random.NextSingle() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (axis * cosTheta) + (u * (sinTheta * MathF.Cos(phi))) + (v * (sinTheta * MathF.Sin(phi)));
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var p = new Vector3((_random.NextSingle() * 2f) - 1f, (_random.NextSingle() * 2f) - 1f, (_random.NextSingle() * 2f) - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
