using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// A simple particle emitter: while playing it emits particles along its forward axis at a rate for its
/// duration (again and again when looping); each particle lives its start lifetime. Stop ends the emission
/// and leaves the living particles to run out; Clear removes them.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private readonly List<Particle> _particles = new();
    private Random _random = new(12345);
    private float _time;
    private float _emitDebt;
    private bool _playing;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Seconds each new particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Particles per second.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Half-angle in degrees of the cone the particles leave in.</summary>
    public float ConeAngle { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles move in world space (true) or with the emitter.</summary>
    public bool WorldSpace { get; set; }

    public bool IsPlaying => _playing || _particles.Count > 0;
    public bool IsEmitting => _playing;
    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (!_playing) { _time = 0; _emitDebt = 0; }
        _playing = true;
    }

    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _particles.Clear();

    protected override void Update() => Simulate(Brimvale.Platform.Time.DeltaTime);

    /// <summary>Advances the emitter by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!_playing) return;
        float emitTime = dt;
        _time += dt;
        if (_time >= Duration)
        {
            if (Looping) _time = Duration > 0 ? _time % Duration : 0;
            else { emitTime -= _time - Duration; _playing = false; }
        }
        _emitDebt += EmissionRate * MathF.Max(0, emitTime);
        while (_emitDebt >= 1 && _particles.Count < MaxParticles)
        {
            _emitDebt -= 1;
            Emit();
        }
        if (_particles.Count >= MaxParticles) _emitDebt = 0;
    }

    private void Emit()
    {
        var dir = Vector3.UnitZ;
        if (ConeAngle > 0)
        {
            float a = (float)_random.NextDouble() * ConeAngle * MathX.Deg2Rad;
            float b = (float)_random.NextDouble() * MathF.PI * 2;
            dir = Vector3.Normalize(new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a)));
        }
        var origin = Vector3.Zero;
        if (WorldSpace)
        {
            origin = Transform.Position;
            dir = Transform.TransformDirection(dir);
        }
        _particles.Add(new Particle
        {
            Position = origin,
            Velocity = dir * StartSpeed,
            Lifetime = MathF.Max(0.0001f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        });
    }
}
