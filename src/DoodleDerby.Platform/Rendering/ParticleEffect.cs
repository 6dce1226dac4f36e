using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Lifetime;
    public float Age;

    /// <summary>Colour now (start colour times the colour-over-lifetime gradient).</summary>
    public Color Color;

    /// <summary>Size now (start size times the size-over-lifetime factor).</summary>
    public float Size;

    /// <summary>Turn of the quad about the view axis, radians.</summary>
    public float Rotation;

    /// <summary>Radians a second added to <see cref="Rotation"/>.</summary>
    public float AngularVelocity;

    /// <summary>A fixed random number in 0..1 per particle, so the host can vary a look (a flutter's phase) without its own randomness.</summary>
    public float Seed;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>A number of particles released together at a time within each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How the host shapes each particle's quad.</summary>
public enum ParticleRenderMode
{
    /// <summary>Camera-facing, turned by the particle's rotation.</summary>
    Billboard,
    /// <summary>Drawn out along the velocity as seen from the camera, <see cref="ParticleEffect.StretchFactor"/> seconds of travel long: sparks and streaks.</summary>
    Stretched,
    /// <summary>Camera-facing and turned, with its width swinging <see cref="ParticleEffect.FlutterRate"/> times a second: tumbling paper.</summary>
    Flutter,
}

public enum ParticleShape
{
    /// <summary>From inside a sphere of <see cref="ParticleEffect.ShapeRadius"/>, flying outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/>, flying along the object's +Z within <see cref="ParticleEffect.ConeAngle"/>.</summary>
    Cone,
}

/// <summary>
/// CPU particles for the host to draw as camera-facing quads. All particles live in a pool of
/// <see cref="MaxParticles"/> made when the size is set, so playing costs no allocation; when the
/// pool is full new particles are dropped (counted in <see cref="DroppedCount"/>). A cycle lasts
/// <see cref="Duration"/> seconds of game time: emission and bursts happen within it, looping
/// restarts it, and otherwise emission ends with it while the last particles live out their lives.
/// Particles are simulated in world space, so moving the emitter leaves its sparks behind.
/// Randomness comes from a stream of the effect's own, seeded once from the scene's source when the
/// effect wakes: the same seed gives the same particles, and how many particles an effect throws
/// never shifts the draws the game itself makes (which carrier the AI takes, how many parts fly).
/// </summary>
public sealed class ParticleEffect : Component
{
    private const float GravityAcceleration = 9.81f;

    private Particle[] _pool = new Particle[64];
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _startBurstsPending;
    private float _duration = 1f;
    private float _emissionRate = 10f;
    private float _drag;
    private float _stretch = 0.05f;
    private float _flutter = 2f;
    private GameRandom? _random;

    /// <summary>Length of one cycle, seconds (the effect's main duration).</summary>
    public float Duration
    {
        get => _duration;
        set { if (float.IsFinite(value) && value > 0f) _duration = value; }
    }

    public bool Loop { get; set; }

    /// <summary>Plays whenever the object becomes active (pooled effects replay on reuse).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles a second during the cycle.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set { if (float.IsFinite(value) && value >= 0f) _emissionRate = value; }
    }

    public List<ParticleBurst> Bursts { get; } = new();

    public FloatRange StartLifetime { get; set; } = new(1f, 1f);
    public FloatRange StartSpeed { get; set; } = new(2f, 2f);
    public FloatRange StartSize { get; set; } = new(0.2f, 0.2f);
    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's start colour is <see cref="StartColor"/> times a random point of this gradient (confetti of many colours).</summary>
    public Gradient? StartColorRandom { get; set; }

    /// <summary>Start rotation, degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 0f);

    /// <summary>Spin, degrees a second (a range across zero spins both ways).</summary>
    public FloatRange AngularSpeed { get; set; } = new(0f, 0f);

    /// <summary>Share of the velocity lost per second, as air resistance: puffs billow out and slow, confetti drifts rather than drops.</summary>
    public float Drag
    {
        get => _drag;
        set { if (float.IsFinite(value) && value >= 0f) _drag = value; }
    }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>For <see cref="ParticleRenderMode.Stretched"/>: seconds of travel a streak spans.</summary>
    public float StretchFactor
    {
        get => _stretch;
        set { if (float.IsFinite(value) && value >= 0f) _stretch = value; }
    }

    /// <summary>For <see cref="ParticleRenderMode.Flutter"/>: flips a second.</summary>
    public float FlutterRate
    {
        get => _flutter;
        set { if (float.IsFinite(value) && value >= 0f) _flutter = value; }
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.2f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Multiple of 9.81 m/s² pulling down.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Multiplies the start colour over each particle's life; none keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size factor at birth and at death, blended linearly over the life.</summary>
    public float SizeAtBirth { get; set; } = 1f;
    public float SizeAtDeath { get; set; } = 1f;

    /// <summary>The material the host draws particles with (usually transparent, textured with a soft dot).</summary>
    public Material? Material { get; set; }

    /// <summary>Size of the particle pool. Setting it clears the live particles.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            int n = Math.Clamp(value, 1, 100_000);
            if (n == _pool.Length) return;
            _pool = new Particle[n];
            _count = 0;
        }
    }

    /// <summary>Emitting: within a cycle (or looping) since <see cref="Play"/>.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public long DroppedCount { get; private set; }

    /// <summary>The live particles, for drawing. Valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Starts a cycle from its beginning; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _time = 0f;
        _emitCarry = 0f;
        // The bursts at time 0 go out at once, so an effect played this frame shows this frame;
        // on an inactive object they wait for its first update.
        _startBurstsPending = true;
        if (GameObject.ActiveInHierarchy) FireStartBursts();
    }

    /// <summary>Stops emitting. Live particles play out, unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _startBurstsPending = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Releases <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void Awake() => _random ??= new GameRandom(Scene.Random.Range(0, int.MaxValue));

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void Update() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the scene calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f) return;
        var gravity = new Vector3(0f, -GravityAcceleration * GravityModifier, 0f);
        // With drag the velocity is stepped exactly (dv/dt = g - drag v), so a fall settles at
        // g / drag whatever the frame rate.
        float keep = _drag > 0f ? MathF.Exp(-_drag * dt) : 1f;
        var gain = _drag > 0f ? gravity * ((1f - keep) / _drag) : gravity * dt;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count]; // order does not matter for drawing soft dots
                continue;
            }
            p.Velocity = p.Velocity * keep + gain;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            Shade(ref p);
            i++;
        }

        if (!_playing) return;
        if (_startBurstsPending) FireStartBursts();
        float start = _time;
        float end = _time + dt;
        _emitCarry += _emissionRate * dt;
        int emit = (int)_emitCarry;
        _emitCarry -= emit;
        if (end >= _duration && !Loop)
        {
            // Only the part of this frame inside the cycle emits.
            float inside = _duration - start;
            emit = Math.Min(emit, (int)MathF.Ceiling(_emissionRate * inside));
            FireBursts(start, _duration);
            Emit(emit);
            _playing = false;
            _time = _duration;
            return;
        }
        Emit(emit);
        if (end >= _duration)
        {
            FireBursts(start, _duration);
            end -= _duration * MathF.Floor(end / _duration);
            FireBursts(-1f, end);
        }
        else
        {
            FireBursts(start, end);
        }
        _time = end;
    }

    private void FireStartBursts()
    {
        _startBurstsPending = false;
        FireBursts(-1f, 0f);
    }

    /// <summary>Bursts whose time lies in (from, to].</summary>
    private void FireBursts(float from, float to)
    {
        for (int i = 0; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            if (b.Time > from && b.Time <= to && b.Count > 0) Emit(b.Count);
        }
    }

    private void Spawn()
    {
        if (_count >= _pool.Length)
        {
            DroppedCount++;
            return;
        }
        var random = _random ??= new GameRandom(Scene.Random.Range(0, int.MaxValue));
        Vector3 localPos, localDir;
        if (Shape == ParticleShape.Sphere)
        {
            localDir = RandomUnitVector(random);
            localPos = localDir * ShapeRadius * MathF.Cbrt(random.Value);
        }
        else
        {
            float phi = random.Range(0f, 2f * MathF.PI);
            float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
            float cosT = random.Range(cosMax, 1f);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            localDir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
            float r = ShapeRadius * MathF.Sqrt(random.Value);
            float a = random.Range(0f, 2f * MathF.PI);
            localPos = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
        }
        var rot = Transform.Rotation;
        ref var p = ref _pool[_count++];
        p.Position = Transform.Position + Vector3.Transform(localPos, rot);
        p.Velocity = Vector3.Transform(localDir, rot) * StartSpeed.Draw(random);
        p.Lifetime = MathF.Max(StartLifetime.Draw(random), 1e-3f);
        p.StartSize = MathF.Max(StartSize.Draw(random), 0f);
        p.StartColor = StartColorRandom is { } palette ? StartColor * palette.Evaluate(random.Value) : StartColor;
        p.Rotation = StartRotation.Draw(random) * MathUtil.Deg2Rad;
        p.AngularVelocity = AngularSpeed.Draw(random) * MathUtil.Deg2Rad;
        p.Seed = random.Value;
        p.Age = 0f;
        Shade(ref p);
    }

    private void Shade(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Color = ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(t) : p.StartColor;
        p.Size = p.StartSize * MathUtil.Lerp(SizeAtBirth, SizeAtDeath, t);
    }

    private static Vector3 RandomUnitVector(GameRandom random)
    {
        float z = random.Range(-1f, 1f);
        float phi = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
