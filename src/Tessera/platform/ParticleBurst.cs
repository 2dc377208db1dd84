using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// The look of a burst of particles, as an effect file gives it ("Effects/boom0"): colours from start to end
/// of a particle's life, how many, their speed and lifetime ranges, start and end size, gravity, the spread of
/// directions (degrees, centred on up) and how long the whole effect lasts.
/// </summary>
public sealed class ParticleEffectConfig
{
    public string color = "#FFFFFF";
    public string colorEnd = "#FFFFFF";
    public int count = 16;
    public float speedMin = 200;
    public float speedMax = 600;
    public float lifetimeMin = 0.4f;
    public float lifetimeMax = 0.9f;
    public float sizeStart = 30;
    public float sizeEnd = 6;
    public float gravity = -1400;
    public float spread = 360;
    public float duration = 2;
}

/// <summary>
/// A burst of round particles flying out from the node's origin, in the node's local space. <see cref="Play"/>
/// starts it; it ends by itself after <see cref="Duration"/> seconds, switching its node off (so a pool can
/// use it again) unless <see cref="DestroyWhenDone"/> is set. The particles live in an array made once, so a
/// running burst allocates nothing; the host draws them from the draw list.
/// </summary>
public sealed class ParticleBurst : Component
{
    /// <summary>Most particles one burst holds.</summary>
    public const int MaxParticles = 64;

    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private float _elapsed;
    private uint _random = 1;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public int Count { get; set; } = 16;
    public float SpeedMin { get; set; } = 200;
    public float SpeedMax { get; set; } = 600;
    public float LifetimeMin { get; set; } = 0.4f;
    public float LifetimeMax { get; set; } = 0.9f;
    public float SizeStart { get; set; } = 30;
    public float SizeEnd { get; set; } = 6;
    public float Gravity { get; set; } = -1400;
    public float Spread { get; set; } = 360;
    public float Duration { get; set; } = 2;

    /// <summary>Destroy the node when the burst ends instead of switching it off.</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>True from <see cref="Play"/> until the burst ends.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The particles; those with <see cref="Particle.Age"/> below <see cref="Particle.Life"/> are alive.</summary>
    public ReadOnlySpan<Particle> Particles => _particles;

    /// <summary>Takes the look of an effect file.</summary>
    public void Configure(ParticleEffectConfig config)
    {
        StartColor = Color.FromHex(config.color) ?? Color.White;
        EndColor = Color.FromHex(config.colorEnd) ?? StartColor;
        Count = Math.Clamp(config.count, 0, MaxParticles);
        SpeedMin = config.speedMin;
        SpeedMax = MathF.Max(config.speedMin, config.speedMax);
        LifetimeMin = MathF.Max(0.01f, config.lifetimeMin);
        LifetimeMax = MathF.Max(LifetimeMin, config.lifetimeMax);
        SizeStart = config.sizeStart;
        SizeEnd = config.sizeEnd;
        Gravity = config.gravity;
        Spread = config.spread;
        Duration = MathF.Max(0, config.duration);
    }

    /// <summary>Starts the burst from the origin; <paramref name="seed"/> picks the particles' directions, speeds and lives.</summary>
    public void Play(uint seed)
    {
        var n = Math.Clamp(Count, 0, MaxParticles);
        if (_particles.Length != n)
        {
            _particles = new Particle[n];
        }
        _random = seed == 0 ? 0x9E3779B9u : seed;
        for (var i = 0; i < n; i++)
        {
            var angle = (90f + ((Next() - 0.5f) * Spread)) * (MathF.PI / 180f);
            var speed = SpeedMin + ((SpeedMax - SpeedMin) * Next());
            _particles[i] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Life = LifetimeMin + ((LifetimeMax - LifetimeMin) * Next()),
            };
        }
        _elapsed = 0;
        IsPlaying = true;
    }

    /// <summary>Colour of a particle at its age (its alpha falls to 0 at the end of its life).</summary>
    public Color ColorOf(in Particle p)
    {
        var t = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0, 1) : 1;
        var c = Color.Lerp(StartColor, EndColor, t);
        return c.WithAlpha(c.A * (1 - t));
    }

    /// <summary>Diameter of a particle at its age.</summary>
    public float SizeOf(in Particle p)
    {
        var t = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0, 1) : 1;
        return SizeStart + ((SizeEnd - SizeStart) * t);
    }

    protected internal override void Update(float dt)
    {
        if (!IsPlaying)
        {
            return;
        }
        _elapsed += dt;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (p.Age >= p.Life)
            {
                continue;
            }
            p.Age += dt;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (_elapsed + 1e-4f >= Duration)
        {
            IsPlaying = false;
            if (DestroyWhenDone)
            {
                Node.Destroy();
            }
            else
            {
                Node.SetActive(false);
            }
        }
    }

    protected internal override void OnCloned(Component original)
    {
        _particles = Array.Empty<Particle>();
        IsPlaying = false;
    }

    // xorshift32, mapped to [0, 1).
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
