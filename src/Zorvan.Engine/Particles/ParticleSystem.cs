using System.Numerics;

namespace Zorvan.Engine.Particles;

/// <summary>
/// A particle emitter simulated on the engine side: a main module (duration, looping, start lifetime, speed, size,
/// colour, gravity), emission by rate and bursts, a start shape, and play, stop, clear. Particles live in world space;
/// the renderer draws them as camera-facing quads from <see cref="BuildQuads"/>. Each system has its own seeded random,
/// so a run is repeatable.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] particles = new Particle[64];
    private int count;
    private Random random = new(1);
    private float time;
    private float emitDebt;
    private float qualityCredit = 0.999f;
    private int[] burstsDone = [];
    private List<ParticleBurst> bursts = [];
    private bool started;
    private Vector3 lastOrigin;
    private bool hasOrigin;

    public float Duration { get; set; } = 5;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMaxValue StartLifetime { get; set; } = 5;
    public MinMaxValue StartSpeed { get; set; } = 5;
    public MinMaxValue StartSize { get; set; } = 1;
    public Vector4 StartColor { get; set; } = Vector4.One;
    /// <summary>When set, each particle starts at its own colour picked at random between <see cref="StartColor"/> and this.</summary>
    public Vector4? StartColorMax { get; set; }
    /// <summary>Colour multiplied in at the end of life (fade out with alpha 0).</summary>
    public Vector4 EndColor { get; set; } = Vector4.One;
    /// <summary>Share of world gravity (−9.81 along y) applied to particles.</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public float RateOverTime { get; set; } = 10;
    public ParticleShape Shape { get; private set; } = new();

    /// <summary>
    /// Live particles move along with the emitter (an aura or a bubble around a running racer) instead of staying
    /// where they were born in the world.
    /// </summary>
    public bool FollowEmitter { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle of <see cref="Duration"/>.</summary>
    public float Time => time;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public IReadOnlyList<ParticleBurst> Bursts => bursts;

    /// <summary>
    /// Replaces the bursts, none of them fired yet. The speed lines set theirs as often as the racer's speed changes: a span
    /// of bursts and lists kept while the count is unchanged mean such a call allocates nothing.
    /// </summary>
    public void SetBursts(params ReadOnlySpan<ParticleBurst> newBursts)
    {
        bursts.Clear();
        bursts.AddRange(newBursts);
        if (burstsDone.Length == bursts.Count)
            Array.Clear(burstsDone);
        else
            burstsDone = new int[bursts.Count];
    }

    public void SetSeed(int seed) => random = new Random(seed);

    protected internal override void Start()
    {
        started = true;
        if (PlayOnAwake && !IsPlaying)
            Play();
    }

    // A pooled effect is switched off when given back and on when taken again: it starts afresh where it now is,
    // without the particles it left behind at its last place. (Switched off, it simply stops being simulated; its
    // renderer hides the quads.)
    protected internal override void OnEnable()
    {
        if (!started)
            return;
        Clear();
        IsPlaying = IsEmitting = false;
        if (PlayOnAwake)
            Play();
    }

    // A copy simulates on its own: particles, bursts, shape and random are its own, not the original's.
    protected internal override void OnCloned()
    {
        particles = new Particle[particles.Length];
        count = 0;
        bursts = [.. bursts];
        burstsDone = new int[bursts.Count];
        Shape = Shape.Copy();
        random = new Random(1);
        hasOrigin = false;
        started = false;
        IsPlaying = false;
        IsEmitting = false;
    }

    protected internal override void Update() => Simulate(Zorvan.Engine.Time.DeltaTime);

    public void Play()
    {
        if (IsPlaying && IsEmitting)
            return;
        IsPlaying = true;
        IsEmitting = true;
        time = 0;
        emitDebt = 0;
        Array.Clear(burstsDone);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
            Clear();
        if (count == 0)
            IsPlaying = false;
    }

    public void Clear()
    {
        count = 0;
        hasOrigin = false;
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds from the object's current pose.</summary>
    public void Simulate(float deltaTime)
    {
        if (!IsPlaying || deltaTime <= 0)
            return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        var carried = Vector3.Zero;
        if (FollowEmitter)
        {
            var origin = Transform.Position;
            carried = hasOrigin ? origin - lastOrigin : Vector3.Zero;
            lastOrigin = origin;
            hasOrigin = true;
        }
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity * deltaTime;
            p.Position += carried + p.Velocity * deltaTime;
            p.Color = Vector4.Lerp(p.StartColor, p.StartColor * EndColor, p.NormalizedAge);
        }
        if (IsEmitting)
            Emit(deltaTime);
        else if (count == 0)
            IsPlaying = false;
    }

    /// <summary>Emits <paramref name="amount"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int amount)
    {
        var pose = Pose();
        for (var i = 0; i < amount; i++)
            Spawn(pose.Position, pose.Rotation);
        if (amount > 0)
            IsPlaying = true;
    }

    private void Emit(float deltaTime)
    {
        var start = time;
        var end = time + deltaTime;
        var (position, rotation) = Pose();
        emitDebt += RateOverTime * deltaTime;
        while (emitDebt >= 1)
        {
            emitDebt -= 1;
            Spawn(position, rotation);
        }
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            while (burst.Cycles == 0 || burstsDone[b] < burst.Cycles)
            {
                var at = burst.Time + burstsDone[b] * MathF.Max(burst.RepeatInterval, 1e-3f);
                if (at >= end || at > Duration)
                    break;
                if (at >= start)
                    for (var i = 0; i < burst.Count; i++)
                        Spawn(position, rotation);
                burstsDone[b]++;
            }
        }
        time = end;
        if (time >= Duration)
        {
            if (Looping)
            {
                time -= Duration;
                Array.Clear(burstsDone);
            }
            else
            {
                IsEmitting = false;
            }
        }
    }

    private (Vector3 Position, Quaternion Rotation) Pose() => (Transform.Position, Transform.Rotation);

    /// <summary>
    /// One particle the effect asks for: the quality level's particle share turns it into none, one or more, the same
    /// every run (a share of 0.5 keeps every second one).
    /// </summary>
    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        var share = QualitySettings.Of(Host).Profile.ParticleScale;
        if (share == 1f)
        {
            SpawnOne(origin, rotation);
            return;
        }
        qualityCredit += share;
        while (qualityCredit >= 1f)
        {
            qualityCredit -= 1f;
            SpawnOne(origin, rotation);
        }
    }

    private void SpawnOne(Vector3 origin, Quaternion rotation)
    {
        if (count >= MaxParticles)
            return;
        if (count == particles.Length)
            Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(MaxParticles, 1)));
        Shape.Sample(random, out var local, out var direction);
        var color = StartColorMax is { } max ? Vector4.Lerp(StartColor, max, (float)random.NextDouble()) : StartColor;
        particles[count++] = new Particle
        {
            Position = origin + Vector3.Transform(local, rotation),
            Velocity = Vector3.Transform(direction, rotation) * StartSpeed.Sample(random),
            Size = StartSize.Sample(random),
            Color = color,
            StartColor = color,
            Lifetime = MathF.Max(StartLifetime.Sample(random), 1e-3f),
        };
    }

    /// <summary>Writes one camera-facing quad per particle; returns how many were written (at most the span's length).</summary>
    public int BuildQuads(Quaternion cameraRotation, Span<ParticleQuad> quads)
    {
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        var n = Math.Min(count, quads.Length);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            quads[i] = new ParticleQuad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, p.Color);
        }
        return n;
    }
}
