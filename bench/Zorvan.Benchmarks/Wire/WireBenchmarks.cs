/*
 * Times encoding and decoding of one filled player record through two sets of MessagePack options:
 * the match serializer's and one built on generated formatters. Setup builds both sets with the
 * same security level, encodes the match record, and gets the reference record by decoding those
 * bytes, so both sides carry the same values. The encode methods share one buffer, which each
 * rewinds first; the decode methods share the encoded bytes and only read them.
 */
using System.Buffers;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using MessagePack.Resolvers;
using Zorvan.Shared;

namespace Zorvan.Benchmarks.Wire;

/// <summary>
/// The per-frame cost of the own player's record: encoded every frame, decoded for every racer in every update.
/// Each against MessagePack's generated formatter for the same record (same bytes, checked at set-up), with the
/// match serializer's untrusted-data guards and without them.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
public class WireBenchmarks
{
    /// <summary>
    /// Starts at 4096 bytes and is kept between calls, so a record that fits causes no buffer
    /// allocation inside the measured code.
    /// </summary>
    private readonly ArrayBufferWriter<byte> pooled = new(4096);
    private MessagePackSerializerOptions options = null!;
    private MessagePackSerializerOptions referenceOptions = null!;
    private PlayerInstanceData player = null!;
    private ReferencePlayer referencePlayer = null!;
    private byte[] encoded = [];

    [Params(false, true)]
    public bool Untrusted { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // BenchmarkDotNet sets Untrusted before it runs set-up, so the level chosen here holds for
        // the whole run of that parameter value.
        var security = Untrusted ? MessagePackSecurity.UntrustedData : MessagePackSecurity.TrustedData;
        options = InitialSettings.SerializerOptions.WithSecurity(security);
        // The first resolver that knows a type wins. ReferenceResolver must stay ahead of
        // StandardResolver, or the reference records could get formatters other than the generated
        // ones.
        referenceOptions = MessagePackSerializerOptions.Standard
            .WithResolver(CompositeResolver.Create(ReferenceResolver.Instance, NumericsResolver.Instance, StandardResolver.Instance))
            .WithSecurity(security);
        player = new PlayerInstanceData
        {
            Id = 3, NakamaId = "2f4c8a1e-6b7d-4e21-9a0f-3c5d7e9b1a24", DisplayName = "Racer Three",
            Input = new InputData { CurrentMovement = new Vector3(1.5f, 0.2f, -3f), CurrentMovementInput = new Vector2(0.7f, -0.7f), IsMovementPressed = true },
            Transform = new TransformData { Position = new Vector3(120.5f, 3.25f, -44f), Rotation = new Quaternion(0, 0.38f, 0, 0.92f), Progress = 0.43f },
            Status = new PlayerStatusInstanceData { MaxSpeed = 12, Acceleration = 6, Control = 4, Dash = 3, Angry = 2 },
            AnimationState = new AnimationStateData { PlanarSpeed = 0.8f, IsGrounded = true },
            LapData = new LapData { StartTimeStamp = 1_766_800_000_000, TotalTime = 61_234, CurrentLap = 2, LastCheckPointsPassed = 3 },
            EffectStatus = new CharacterEffectStatus { CurrentDashGauge = 0.5f, IsDashing = true },
            LifeCycle = new PlayerLifeCycleData(), IsReady = true,
        };
        encoded = MessagePackSerializer.Serialize(player, options);
        // Decoding the match bytes, rather than filling a second record by hand, keeps the two
        // sets of values from drifting apart.
        referencePlayer = MessagePackSerializer.Deserialize<ReferencePlayer>(encoded, referenceOptions);
        // A moved key, a missing field or a different encoding shows up as unequal bytes and stops
        // the run before anything is timed. The check covers the values above, not every value a
        // field can hold.
        if (!MessagePackSerializer.Serialize(referencePlayer, referenceOptions).AsSpan().SequenceEqual(encoded))
            throw new InvalidOperationException("The reference record does not write the same bytes as the match record.");
    }

    [Benchmark(Baseline = true, Description = "Encode: generated formatter"), BenchmarkCategory("Encode")]
    public int EncodeReference()
    {
        // Rewinds the writer but keeps its memory. Without this each call would append after the
        // last record, so the buffer would grow and the returned count would climb.
        pooled.ResetWrittenCount();
        MessagePackSerializer.Serialize(pooled, referencePlayer, referenceOptions);
        return pooled.WrittenCount;
    }

    [Benchmark(Description = "Encode: PlayerInstanceData"), BenchmarkCategory("Encode")]
    public int EncodePlayerIntoPooledBuffer()
    {
        pooled.ResetWrittenCount();
        MessagePackSerializer.Serialize(pooled, player, options);
        return pooled.WrittenCount;
    }

    /// <summary>
    /// A second baseline is allowed because results are grouped by category and parameters: decode
    /// ratios are taken against this method, encode ratios against EncodeReference.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Decode: generated formatter"), BenchmarkCategory("Decode")]
    public ReferencePlayer? DecodeReference() => MessagePackSerializer.Deserialize<ReferencePlayer>(encoded, referenceOptions);

    [Benchmark(Description = "Decode: PlayerInstanceData"), BenchmarkCategory("Decode")]
    public PlayerInstanceData? DecodePlayer() => MessagePackSerializer.Deserialize<PlayerInstanceData>(encoded, options);
}
