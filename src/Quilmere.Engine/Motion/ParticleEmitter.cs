using System.Numerics;

namespace Quilmere.Engine;

public enum EmissionShape
{
    /// <summary>From the emitter's origin in random directions of the screen plane.</summary>
    Point,
    /// <summary>From a random point of a circle of <see cref="ParticleEmitter.ShapeRadius"/>, moving outwards.</summary>
    Circle,
    /// <summary>From a random point of a rectangle of <see cref="ParticleEmitter.ShapeSize"/>, moving up.</summary>
    Box,
    /// <summary>From the origin, moving up within <see cref="ParticleEmitter.ConeAngle"/> degrees either side.</summary>
    Cone,
}

public enum SimulationSpace { Local, World }

/// <summary>
/// Emits sprite particles: bursts at given times and a steady rate, each particle with a random lifetime,
/// speed and size, its size and colour following curves over its life. Units are world units (canvas pixels).
/// Particles live in one array that grows up to <see cref="MaxParticles"/>, so a running emitter allocates nothing once warm.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IWorldDrawable
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _time;
    private float _rateCarry;
    private bool _playing;
    private bool _emitting;
    private bool _awakePlayed;
    private Random _rng = new(1);

    public Sprite? Sprite { get; set; }
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particle counts emitted at given seconds of each cycle.</summary>
    public List<(float Time, int Count)> Bursts { get; } = new();

    public Vector2 StartLifetime { get; set; } = new(1f, 1f);
    public Vector2 StartSpeed { get; set; } = new(100f, 100f);
    public Vector2 StartSize { get; set; } = new(20f, 20f);
    public Color StartColor { get; set; } = Color.White;
    public Vector3 Gravity { get; set; }

    /// <summary>Size factor over the normalized life (0 to 1); none keeps the start size.</summary>
    public KeyCurve? SizeOverLifetime { get; set; }

    /// <summary>Colour factor over the normalized life as keys (time 0..1, colour); none keeps the start colour.</summary>
    public List<(float Time, Color Color)> ColorOverLifetime { get; } = new();

    public EmissionShape Shape { get; set; } = EmissionShape.Point;
    public float ShapeRadius { get; set; } = 10f;
    public Vector2 ShapeSize { get; set; } = new(100f, 100f);
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Scales the emission shape per axis (fit an effect to the picture it sparkles over).</summary>
    public Vector3 ShapeScale { get; set; } = Vector3.One;

    public SimulationSpace Space { get; set; } = SimulationSpace.Local;
    public int SortingOrder { get; set; }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;

    /// <summary>Still emitting or showing particles.</summary>
    public bool IsRunning => _emitting || _count > 0;

    public void SetSeed(int seed) => _rng = new Random(seed);

    protected override void Awake() => _rng = new Random(EngineRandom.Range(0, int.MaxValue));

    protected override void OnEnable()
    {
        WorldRenderer.Register(this);
        if (PlayOnAwake && !_awakePlayed) { _awakePlayed = true; Play(false); }
    }

    protected override void OnDisable() => WorldRenderer.Unregister(this);
    protected override void OnDestroy() => WorldRenderer.Unregister(this);

    private IEnumerable<ParticleEmitter> Children() =>
        SceneObject.GetComponentsInChildren<ParticleEmitter>(true).Where(p => p != this);

    /// <summary>Starts a new emission cycle (and on the emitters below it).</summary>
    public void Play(bool withChildren = true)
    {
        _awakePlayed = true;
        _playing = true;
        _emitting = true;
        _time = 0;
        _rateCarry = 0;
        EmitBursts(-1f, 0f);
        if (withChildren) foreach (var c in Children()) c.Play(false);
    }

    /// <summary>Stops emitting; particles in flight live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
        if (withChildren) foreach (var c in Children()) c.Stop(false, clear);
    }

    /// <summary>Removes every particle in flight.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) foreach (var c in Children()) c.Clear(false);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (limited by <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    private float Range(Vector2 r) => r.X + (float)_rng.NextDouble() * (r.Y - r.X);

    private void Spawn()
    {
        if (_count >= _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(_particles.Length * 2, 16)));
        Vector3 pos, dir;
        float a = (float)(_rng.NextDouble() * Math.PI * 2);
        switch (Shape)
        {
            case EmissionShape.Circle:
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = dir * ShapeRadius * (float)_rng.NextDouble();
                break;
            case EmissionShape.Box:
                pos = new Vector3(((float)_rng.NextDouble() - 0.5f) * ShapeSize.X, ((float)_rng.NextDouble() - 0.5f) * ShapeSize.Y, 0);
                dir = Vector3.UnitY;
                break;
            case EmissionShape.Cone:
            {
                float ang = (90f + ((float)_rng.NextDouble() * 2 - 1) * ConeAngle) * MathX.Deg2Rad;
                dir = new Vector3(MathF.Cos(ang), MathF.Sin(ang), 0);
                pos = Vector3.Zero;
                break;
            }
            default:
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = Vector3.Zero;
                break;
        }
        pos *= ShapeScale;
        var vel = dir * Range(StartSpeed);
        if (Space == SimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Life = MathF.Max(0.001f, Range(StartLifetime)),
            Size = Range(StartSize),
            Color = StartColor,
        };
    }

    private void EmitBursts(float from, float to)
    {
        foreach (var (t, n) in Bursts)
            if (t > from && t <= to) Emit(n);
    }

    protected override void Update()
    {
        float dt = IgnoreTimeScale ? Quilmere.Engine.Time.UnscaledDeltaTime : Quilmere.Engine.Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Moves the emitter on by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        // Age first, so particles emitted in this step start fresh.
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!_emitting) return;
        float prev = _time;
        _time += dt;
        float dur = MathF.Max(0.0001f, Duration);
        while (true)
        {
            float end = MathF.Min(_time, dur);
            EmitBursts(prev, end);
            _rateCarry += RateOverTime * (end - prev);
            int n = (int)(_rateCarry + 1e-4f); // float steps of 1/60 s must not lose a particle
            _rateCarry -= n;
            Emit(n);
            if (_time < dur) break;
            if (!Looping)
            {
                _emitting = false;
                _playing = false;
                break;
            }
            _time -= dur;
            prev = 0;
            EmitBursts(-1f, 0f);
            if (_time <= 0) break;
        }
    }

    private Color ColorAt(float f)
    {
        var keys = ColorOverLifetime;
        if (keys.Count == 0) return Color.White;
        if (f <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
            if (f <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                return Color.Lerp(keys[i - 1].Color, keys[i].Color, span <= 0 ? 1 : (f - keys[i - 1].Time) / span);
            }
        return keys[^1].Color;
    }

    public void Draw(IRenderer renderer)
    {
        if (_count == 0) return;
        var tex = Sprite?.Texture;
        var uv = Sprite?.Uv ?? new RectF(0, 0, 1, 1);
        bool local = Space == SimulationSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        float scale = local ? Transform.LossyScale.X : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float f = p.Age / p.Life;
            float size = p.Size * (SizeOverLifetime?.Evaluate(f) ?? 1f) * scale;
            var c = p.Color * ColorAt(f);
            if (size <= 0 || c.A <= 0) continue;
            var w = local ? Vector3.Transform(p.Position, m) : p.Position;
            float hs = size / 2;
            renderer.DrawQuad(tex, new Vector2(w.X - hs, w.Y - hs), new Vector2(w.X - hs, w.Y + hs), new Vector2(w.X + hs, w.Y + hs), new Vector2(w.X + hs, w.Y - hs), uv, c);
        }
    }

    /// <summary>World positions of the particles in flight (tests, debugging).</summary>
    public Vector3 GetParticlePosition(int index)
    {
        var p = _particles[index].Position;
        return Space == SimulationSpace.Local ? Transform.TransformPoint(p) : p;
    }
}
