/*
 * Times encoding and decoding of one filled player record with the serializer options the match
 * uses, unchanged. Setup must run first: it builds the record that the encode method writes and
 * the bytes that the decode method reads. Neither method alters those, so each call does the same
 * work.
 */
using System.Buffers;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MessagePack;
using Zorvan.Shared;

namespace Zorvan.Benchmarks;

/// <summary>The per-frame cost of the own player's record: encoded every frame, decoded for every racer in every update.</summary>
[MemoryDiagnoser]
public class WireBenchmarks
{
    private readonly MessagePackSerializerOptions options = InitialSettings.SerializerOptions;
    private readonly ArrayBufferWriter<byte> pooled = new(4096);
    private PlayerInstanceData player = null!;
    private byte[] encoded = [];

    [GlobalSetup]
    public void Setup()
    {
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
        // Encoded with the same options that DecodePlayer uses, so the bytes suit its formatters.
        encoded = MessagePackSerializer.Serialize(player, options);
    }

    [Benchmark]
    public int EncodePlayerIntoPooledBuffer()
    {
        // Sets the count back to zero and keeps the memory, so each call writes from the start of
        // the buffer and does not make it grow.
        pooled.ResetWrittenCount();
        MessagePackSerializer.Serialize(pooled, player, options);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work cannot be
        // dropped as unused.
        return pooled.WrittenCount;
    }

    [Benchmark]
    public PlayerInstanceData? DecodePlayer() => MessagePackSerializer.Deserialize<PlayerInstanceData>(encoded, options);
}
