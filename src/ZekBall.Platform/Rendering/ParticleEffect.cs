using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// A particle effect at its object, simulated headless on the game clock so the drawer only reads
/// <see cref="Particles"/>. Every random choice comes from the host's shared generator, so a seeded run
/// gives the same particles. By default an effect plays when its object is shown, which is how templates
/// start their effects.
/// </summary>
public sealed class ParticleEffect : Component
{
    private static readonly Color[] ConfettiColors =
    {
        new(0.95f, 0.26f, 0.21f), new(0.13f, 0.59f, 0.95f), new(1f, 0.92f, 0.23f),
        new(0.3f, 0.69f, 0.31f), new(0.61f, 0.15f, 0.69f), new(1f, 0.6f, 0f),
    };

    // Sized by the settings for the most particles one play holds at once, when they are given (templates give them
    // as a scene is built, pooled copies too, though they sleep until their first use): a small effect on every thrown
    // ball costs only what it uses, and nothing grows in the middle of a race.
    private Particle[] _particles = [];
    private int _count;
    private float _playTime;
    private float _emitCarry;
    private bool _burstDone;
    private Vector3 _lastOrigin;
    private bool _hasLastOrigin;
    private ParticleKind _kind = ParticleKind.HitBurst;
    private bool _loop;
    private float _duration = 1f;
    private float _amount = 1f;
    private int _maxParticles = 256;

    public ParticleKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            ReserveStore();
        }
    }

    /// <summary>Tint of the particles (confetti keeps its own mix of colours).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Keep emitting until stopped.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            ReserveStore();
        }
    }

    /// <summary>Seconds of emission for a play that does not loop.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            _duration = value;
            ReserveStore();
        }
    }

    /// <summary>Scales the number of particles.</summary>
    public float Amount
    {
        get => _amount;
        set
        {
            _amount = value;
            ReserveStore();
        }
    }

    /// <summary>Scales sizes and the extent of the effect.</summary>
    public float Scale { get; set; } = 1f;

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Upper bound of live particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value;
            ReserveStore();
        }
    }

    /// <summary>Emitting, or still showing particles from the last emission.</summary>
    public bool IsPlaying => IsEmitting || _count > 0;

    public bool IsEmitting { get; private set; }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play()
    {
        IsEmitting = true;
        _playTime = 0f;
        _emitCarry = 0f;
        _burstDone = false;
        _hasLastOrigin = false;
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/> (stun stars go at once).</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear || Kind == ParticleKind.StunStars)
        {
            _count = 0;
        }
    }

    protected internal override void OnEnable()
    {
        // An effect left at its default settings.
        ReserveStore();
        Host.Rendering.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Host.Rendering.Remove(this);
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Host.Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var origin = Transform.Position;
        if (IsEmitting)
        {
            Emit(origin, dt);
            _playTime += dt;
            if (!Loop && _playTime >= Duration)
            {
                IsEmitting = false;
            }
        }

        var gravity = Gravity(Kind) * Scale;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            if (Kind == ParticleKind.StunStars)
            {
                // Stars circle the head instead of flying off: the velocity's x holds the angle speed.
                var angle = (p.Velocity.Y + (p.Age * p.Velocity.X)) % (MathF.PI * 2f);
                var radius = 0.45f * Scale;
                p.Position = origin + new Vector3(MathF.Cos(angle) * radius, p.Velocity.Z, MathF.Sin(angle) * radius);
            }
            else
            {
                p.Velocity += new Vector3(0f, gravity, 0f) * dt;
                if (Kind == ParticleKind.Confetti)
                {
                    // Paper drifts: air drag keeps it falling slowly.
                    p.Velocity *= MathF.Max(0f, 1f - (1.5f * dt));
                }

                p.Position += p.Velocity * dt;
            }

            p.Size = MathF.Max(0f, p.Size + (p.Grow * dt));
            var fade = 1f - p.Progress;
            if (Kind == ParticleKind.Trail)
            {
                // Trail puffs fade by shrinking and stay opaque: they batch with the solid shapes, unsorted.
                continue;
            }

            var baseAlpha = Kind == ParticleKind.Wind ? 0.5f : 1f;

            // A flash (the one particle that swells) fades all the way; the rest hold until their last third.
            p.Color = p.Color.WithAlpha(baseAlpha * (p.Grow > 0f ? fade * 0.85f : MathF.Min(1f, fade * 3f)));
        }
    }

    private void Emit(Vector3 origin, float dt)
    {
        // A trail spreads this frame's puffs along the way its object moved, so a fast ball leaves no gaps.
        var from = _hasLastOrigin && Kind == ParticleKind.Trail ? _lastOrigin : origin;
        _lastOrigin = origin;
        _hasLastOrigin = true;
        if (!_burstDone)
        {
            _burstDone = true;
            var burst = Burst(Kind);
            for (var i = 0; i < (int)(burst * Amount); i++)
            {
                Spawn(origin, i);
            }
        }

        _emitCarry += Rate(Kind) * Amount * dt;
        var due = (int)_emitCarry;
        for (var i = 1; i <= due; i++)
        {
            Spawn(Vector3.Lerp(from, origin, i / (float)due), _count);
        }

        _emitCarry -= due;
    }

    private void Spawn(Vector3 origin, int index)
    {
        if (_count >= MaxParticles)
        {
            return;
        }

        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, _particles.Length == 0 ? Math.Min(MaxParticles, 64) : Math.Min(MaxParticles, _particles.Length * 2));
        }

        var r = Host.Random;
        var s = Scale;
        var p = new Particle { Position = origin, Color = Color };
        switch (Kind)
        {
            case ParticleKind.HitBurst when index == 0:
                // The burst opens with a flash: a white ball that swells and fades in a moment.
                p.Lifetime = 0.16f;
                p.Size = 0.35f * s;
                p.Grow = 7f * s;
                p.Color = Color.White;
                break;
            case ParticleKind.HitBurst:
                p.Velocity = RandomDirection() * r.Range(3f, 6f) * s;
                p.Lifetime = r.Range(0.3f, 0.6f);
                p.Size = 0.12f * s;
                break;
            case ParticleKind.Trail:
                p.Lifetime = 0.22f;
                p.Size = 0.2f * s;
                p.Grow = -p.Size / p.Lifetime;
                break;
            case ParticleKind.Confetti:
                p.Position = origin + new Vector3(r.Range(-1f, 1f), 0f, r.Range(-1f, 1f)) * s;
                p.Velocity = new Vector3(r.Range(-2f, 2f), r.Range(5f, 9f), r.Range(-2f, 2f)) * s;
                p.Lifetime = r.Range(2f, 3f);
                p.Size = 0.1f * s;
                p.Color = ConfettiColors[r.Range(0, ConfettiColors.Length)];
                break;
            case ParticleKind.Coins:
                p.Velocity = new Vector3(r.Range(-1.5f, 1.5f), r.Range(5f, 8f), r.Range(-1.5f, 1.5f)) * s;
                p.Lifetime = r.Range(1.2f, 1.8f);
                p.Size = 0.3f * s;
                if (Color == Color.White)
                {
                    p.Color = new Color(1f, 0.8f, 0.1f);
                }

                break;
            case ParticleKind.Wind:
                p.Position = origin + new Vector3(r.Range(-1.5f, 1.5f), r.Range(0f, 2f), r.Range(0f, 3f)) * s;
                p.Velocity = new Vector3(0f, 0f, -r.Range(10f, 15f)) * s;
                p.Lifetime = r.Range(0.3f, 0.6f);
                p.Size = 0.04f * s;
                break;
            case ParticleKind.StunStars:
                // x: turn speed (rad/s), y: start angle, z: height above the object.
                p.Velocity = new Vector3(4f, index * MathF.PI * 2f / 5f, 0.3f * s);
                p.Lifetime = Loop ? float.MaxValue : MathF.Max(0.1f, Duration);
                p.Size = 0.15f * s;
                if (Color == Color.White)
                {
                    p.Color = new Color(1f, 0.9f, 0.2f);
                }

                break;
        }

        _particles[_count++] = p;
    }

    /// <summary>Most particles alive at once in one play: the opening burst and what the emission adds over the
    /// longest particle lifetime (or the play, if shorter).</summary>
    internal int PeakParticles()
    {
        // The longest lifetime Spawn gives each kind.
        var life = _kind switch
        {
            ParticleKind.HitBurst or ParticleKind.Wind => 0.6f,
            ParticleKind.Coins => 1.8f,
            ParticleKind.Confetti => 3f,
            ParticleKind.Trail => 0.22f,
            _ => 0f,
        };
        var emitting = _loop ? life : MathF.Min(life, MathF.Max(0f, _duration) + (1f / 30f));
        var peak = (int)(Burst(_kind) * _amount) + (int)MathF.Ceiling(Rate(_kind) * _amount * emitting) + 2;
        return Math.Clamp(peak, 0, Math.Max(0, _maxParticles));
    }

    private void ReserveStore()
    {
        // A play started again while the last ones' particles live holds them all for a moment: a hit effect
        // replayed by quick hits can carry two earlier plays along.
        var peak = Math.Min(3 * PeakParticles(), Math.Max(0, _maxParticles));
        if (_particles.Length < peak)
        {
            Array.Resize(ref _particles, peak);
        }
    }

    private Vector3 RandomDirection()
    {
        var r = Host.Random;
        var z = r.Range(-1f, 1f);
        var a = r.Range(0f, MathF.PI * 2f);
        var k = MathF.Sqrt(1f - (z * z));
        return new Vector3(k * MathF.Cos(a), z, k * MathF.Sin(a));
    }

    private static int Burst(ParticleKind kind) => kind switch
    {
        ParticleKind.HitBurst => 24,
        ParticleKind.Coins => 16,
        ParticleKind.Confetti => 40,
        ParticleKind.StunStars => 5,
        _ => 0,
    };

    /// <summary>Particles per second while emitting.</summary>
    private static float Rate(ParticleKind kind) => kind switch
    {
        ParticleKind.Confetti => 60f,
        ParticleKind.Coins => 8f,
        ParticleKind.Wind => 30f,
        ParticleKind.Trail => 60f,
        _ => 0f,
    };

    private static float Gravity(ParticleKind kind) => kind switch
    {
        ParticleKind.HitBurst => -6f,
        ParticleKind.Confetti => -3f,
        ParticleKind.Coins => -12f,
        _ => 0f,
    };
}
