/*
 * Turns the JSON text of one effect into a checked, read-only set of values, and those values into
 * particle objects. Parse is the only way to get an instance; it reads the whole text up front, so
 * a malformed preset fails there and not when the effect is first shown. MediaContent parses each
 * file once and registers Build as the effect's template, so one preset can serve many calls, each
 * making a separate object.
 */
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.Particles;

namespace Zorvan.Client.Content;

/// <summary>
/// An effect authored as a particle preset (content/vfx/&lt;key&gt;.json): the particle system's settings, its
/// bursts and, for speed lines, the screen-ratio and emission components. <see cref="Build"/> makes the effect object.
/// </summary>
public sealed class ParticlePreset
{
    /// <summary>
    /// Private, so Parse alone creates presets. It assigns every property except Name, so the
    /// initial values below do not act as defaults for fields missing from the JSON.
    /// </summary>
    private ParticlePreset(string name) => Name = name;

    public string Name { get; }
    public float Duration { get; private init; } = 1;
    public bool Looping { get; private init; }
    public MinMaxValue StartLifetime { get; private init; } = 1;
    public MinMaxValue StartSpeed { get; private init; } = 1;
    public MinMaxValue StartSize { get; private init; } = 1;
    public Vector4 StartColor { get; private init; } = Vector4.One;
    public Vector4 EndColor { get; private init; } = Vector4.One;
    public float RateOverTime { get; private init; }
    public float GravityModifier { get; private init; }
    public int MaxParticles { get; private init; } = 200;
    public ParticleShapeKind ShapeKind { get; private init; } = ParticleShapeKind.Cone;
    public float ShapeRadius { get; private init; } = 1;
    public float ShapeAngle { get; private init; } = 25;
    public IReadOnlyList<ParticleBurst> Bursts { get; private init; } = [];
    /// <summary>
    /// Null means the preset has no speed lines, and Build then adds neither of their components.
    /// </summary>
    public RatioType? SpeedLineRatio { get; private init; }
    public float SpeedLineMultiplier { get; private init; } = 1;

    /// <summary>"followEmitter": the particles move with the effect's object (an aura or bubble around its racer).</summary>
    public bool FollowEmitter { get; private init; }

    /// <summary>"offset": where the effect stands from the object it is put under (a bubble around the body, not the feet).</summary>
    public Vector3 Offset { get; private init; }

    /// <summary>Reads a preset; a malformed one is a <see cref="FormatException"/> naming the effect and the field.</summary>
    public static ParticlePreset Parse(string name, string json)
    {
        // Covers parsing and every field read, so a caller has a single exception type to handle;
        // MediaContent catches just FormatException, to skip one bad file and go on with the rest.
        try
        {
            // The elements are readable only until the document is disposed, so everything is
            // copied into plain values before the return.
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var bursts = new List<ParticleBurst>();
            // Optional: without "bursts" the list stays empty. A burst that is present needs both
            // fields, as in {"time": 0.5, "count": 20}.
            if (root.TryGetProperty("bursts", out var list))
            {
                foreach (var burst in list.EnumerateArray())
                {
                    bursts.Add(new ParticleBurst(burst.GetProperty("time").GetSingle(), burst.GetProperty("count").GetInt32()));
                }
            }
            var shape = root.GetProperty("shape");
            RatioType? ratio = null;
            var multiplier = 1f;
            // Optional as a block, but once it is there both "ratio" and "multiplier" are
            // required. The ratio must match a RatioType name, including its case.
            if (root.TryGetProperty("speedLines", out var lines))
            {
                ratio = Enum.Parse<RatioType>(lines.GetProperty("ratio").GetString()!);
                multiplier = lines.GetProperty("multiplier").GetSingle();
            }
            // GetProperty makes a field mandatory, since a missing one throws
            // KeyNotFoundException; TryGetProperty marks the optional ones. Without
            // "followEmitter" the flag is false, and without "offset" the position is zero.
            return new ParticlePreset(name)
            {
                Duration = root.GetProperty("duration").GetSingle(),
                Looping = root.GetProperty("looping").GetBoolean(),
                StartLifetime = Range(root.GetProperty("startLifetime")),
                StartSpeed = Range(root.GetProperty("startSpeed")),
                StartSize = Range(root.GetProperty("startSize")),
                StartColor = Colour(root.GetProperty("startColor")),
                EndColor = Colour(root.GetProperty("endColor")),
                RateOverTime = root.GetProperty("rateOverTime").GetSingle(),
                GravityModifier = root.GetProperty("gravityModifier").GetSingle(),
                MaxParticles = root.GetProperty("maxParticles").GetInt32(),
                ShapeKind = Enum.Parse<ParticleShapeKind>(shape.GetProperty("kind").GetString()!),
                ShapeRadius = shape.GetProperty("radius").GetSingle(),
                ShapeAngle = shape.GetProperty("angle").GetSingle(),
                Bursts = bursts,
                SpeedLineRatio = ratio,
                SpeedLineMultiplier = multiplier,
                FollowEmitter = root.TryGetProperty("followEmitter", out var follow) && follow.GetBoolean(),
                Offset = root.TryGetProperty("offset", out var offset) ? new Vector3(offset[0].GetSingle(), offset[1].GetSingle(), offset[2].GetSingle()) : Vector3.Zero,
            };
        }
        catch (Exception exception) when (exception is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            // Keeps the first failure as the inner exception, so the log can still lead to the
            // exact cause.
            throw new FormatException($"Effect preset '{name}' is malformed: {exception.Message}", exception);
        }
    }

    /// <summary>A new effect object named after the preset, its particle system set as authored.</summary>
    public GameObject Build()
    {
        var effect = new GameObject(Name);
        // A local position, so the offset counts from whatever parent the effect is put under;
        // code that later overwrites the local position loses it.
        effect.Transform.LocalPosition = Offset;
        var particle = effect.AddComponent<ParticleSystem>();
        particle.Duration = Duration;
        particle.Looping = Looping;
        particle.StartLifetime = StartLifetime;
        particle.StartSpeed = StartSpeed;
        particle.StartSize = StartSize;
        particle.StartColor = StartColor;
        particle.EndColor = EndColor;
        particle.RateOverTime = RateOverTime;
        particle.GravityModifier = GravityModifier;
        particle.MaxParticles = MaxParticles;
        particle.Shape.Kind = ShapeKind;
        particle.Shape.Radius = ShapeRadius;
        particle.Shape.Angle = ShapeAngle;
        // Spreads the bursts into a new collection, so the particle system is not handed the
        // preset's own list.
        particle.SetBursts([.. Bursts]);
        particle.FollowEmitter = FollowEmitter;
        effect.AddComponent<ParticleRenderer>().System = particle;
        // Both speed-line components are given this particle system directly, so neither has to
        // look it up.
        if (SpeedLineRatio is { } ratio)
        {
            var adapter = effect.AddComponent<ParticleScreenSpeedFieldShapeRatioAdapter>();
            adapter.RatioType = ratio;
            adapter.Mutiplayer = SpeedLineMultiplier;
            adapter.Particle = particle;
            effect.AddComponent<ParticleSpeedFieldModifier>().Particle = particle;
        }
        return effect;
    }

    /// <summary>
    /// Accepts a pair or a single number: [0.5, 1.5] gives a range from 0.5 to 1.5, while 2 is
    /// converted to a MinMaxValue from that one number. A one-element array fails on the second
    /// index, which Parse reports as a malformed preset.
    /// </summary>
    private static MinMaxValue Range(JsonElement element) =>
        element.ValueKind == JsonValueKind.Array ? new MinMaxValue(element[0].GetSingle(), element[1].GetSingle()) : element.GetSingle();

    /// <summary>
    /// All four components must be written: [1, 0, 0] fails at index 3 rather than getting a
    /// default for the last one.
    /// </summary>
    private static Vector4 Colour(JsonElement element) =>
        new(element[0].GetSingle(), element[1].GetSingle(), element[2].GetSingle(), element[3].GetSingle());
}
