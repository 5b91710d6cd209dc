using System.Numerics;

namespace Dadur.Platform;

/// <summary>A number of particles emitted at once, at a time after the emitter started.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A small particle system in world space: particles are emitted at a rate and in bursts, live
/// for a random lifetime, leave at a random speed within a cone around up, fall with gravity,
/// and blend from their start colour and size to their end values over their life. It draws
/// through a <see cref="QuadBatchRenderer"/> on its object and allocates nothing once running.
/// An emitter is alive while it emits or holds particles (its child emitters included).
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float Spin;
        public Color Color;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _rateCarry;
    private int _nextBurst;
    private bool _emitting;
    private Random _random = new(1);
    private QuadBatchRenderer? _renderer;

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public float RateOverTime { get; set; }
    public ParticleBurst[] Bursts { get; set; } = [];
    public int MaxParticles { get; set; } = 256;
    public int Seed { get; set; } = 1;

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 1f;
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.1f;

    /// <summary>Full width of the cone of directions, in degrees around up (360: every way).</summary>
    public float SpreadDegrees { get; set; } = 360f;

    /// <summary>Multiples of the world's gravity (9.81 units/s² downwards).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get; set; }
    public float SpinMax { get; set; }

    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;

    /// <summary>The colour at the end of life, as a multiple of the start colour (alpha 0 fades out).</summary>
    public Color EndColorFactor { get; set; } = new(1, 1, 1, 0);
    public float EndSizeFactor { get; set; } = 1f;

    public int ParticleCount => _count;
    public bool IsEmitting => _emitting;

    protected internal override void Awake()
    {
        _particles = new Particle[Math.Max(1, MaxParticles)];
        _random = new Random(Seed);
        _renderer = GetComponent<QuadBatchRenderer>() ?? AddComponent<QuadBatchRenderer>();
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        _time = -StartDelay;
        _rateCarry = 0;
        _nextBurst = 0;
        _emitting = true;
    }

    /// <summary>Stops emitting; the particles alive keep going until they die.</summary>
    public void Stop() => _emitting = false;

    /// <summary>True while emitting or holding particles, here or (with children) in any emitter below.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            ParticleEmitter? child = Transform.GetChild(i).SceneObject.GetComponentInChildren<ParticleEmitter>();
            if (child is not null && child.IsAlive()) return true;
        }
        return false;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        Emit(dt);
        Simulate(dt);
        Draw();
    }

    private void Emit(float dt)
    {
        if (!_emitting) return;
        float before = _time;
        _time += dt;
        if (_time < 0) return;
        if (RateOverTime > 0)
        {
            _rateCarry += RateOverTime * (_time - Math.Max(before, 0));
            while (_rateCarry >= 1f) { Spawn(); _rateCarry -= 1f; }
        }
        while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time <= _time)
        {
            for (int i = 0; i < Bursts[_nextBurst].Count; i++) Spawn();
            _nextBurst++;
        }
        if (_time >= Duration)
        {
            if (Looping) { _time -= Duration; _nextBurst = 0; }
            else _emitting = false;
        }
    }

    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        float half = SpreadDegrees * 0.5f * MathF.PI / 180f;
        float angle = MathF.PI / 2 + Range(-half, half);
        float speed = Range(SpeedMin, SpeedMax);
        Vector3 origin = Transform.Position;
        _particles[_count++] = new Particle
        {
            Position = new Vector2(origin.X, origin.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = Math.Max(0.01f, Range(LifetimeMin, LifetimeMax)),
            Size = Range(SizeMin, SizeMax),
            Spin = Range(-SpinMax, SpinMax),
            Color = Color.Lerp(StartColorA, StartColorB, (float)_random.NextDouble()),
        };
    }

    private void Simulate(float dt)
    {
        Vector2 gravity = new Vector2(0, -9.81f) * GravityModifier * dt;
        float keep = Math.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private void Draw()
    {
        if (_renderer is null) return;
        List<Quad> quads = _renderer.Quads;
        quads.Clear();
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            Color c = p.Color;
            Color end = new(c.R * EndColorFactor.R, c.G * EndColorFactor.G, c.B * EndColorFactor.B, c.A * EndColorFactor.A);
            quads.Add(new Quad
            {
                Position = p.Position,
                Size = p.Size * (1f + (EndSizeFactor - 1f) * t),
                Rotation = p.Rotation,
                Color = Color.Lerp(c, end, t),
            });
        }
    }
}
