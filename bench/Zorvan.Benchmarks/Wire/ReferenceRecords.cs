/*
 * Declares the records that MessagePack's generated formatters read and write in the wire
 * benchmarks. ReferencePlayer is the root and nests seven smaller records; ReferenceResolver hands
 * out the formatters. Whole-number keys make MessagePack write a record as an array, so a field's
 * key is its place on the wire and its name is not sent. WireBenchmarks.Setup decodes the match
 * record's bytes into these types, encodes them again and stops unless the bytes agree, so a key,
 * field type or field count must change in step with the match record.
 */
using System.Numerics;
using MessagePack;

namespace Zorvan.Benchmarks.Wire;

// The player's record again, field for field and in the same order, with the attributes MessagePack's source
// generator writes its own formatters from: the reference the hand-written formatters are measured against.

[GeneratedMessagePackResolver]
internal partial class ReferenceResolver;

/// <summary>
/// Thirteen keys, 0 to 12, fit a one-byte array header. The child records start as new instances,
/// yet stay nullable because a nil on the wire decodes to null.
/// </summary>
[MessagePackObject]
public class ReferencePlayer
{
    [Key(0)] public int Id;
    [Key(1)] public string? NakamaId;
    [Key(2)] public string? DisplayName;
    [Key(3)] public ReferenceInput? Input = new();
    [Key(4)] public ReferenceTransform? Transform = new();
    [Key(5)] public ReferenceStatus? Status = new();
    [Key(6)] public ReferenceAnimationState? AnimationState = new();
    [Key(7)] public bool IsMaster;
    [Key(8)] public bool IsLoadingDone;
    [Key(9)] public ReferenceLap? LapData = new();
    [Key(10)] public ReferenceEffectStatus? EffectStatus = new();
    [Key(11)] public ReferenceLifeCycle? LifeCycle = new();
    [Key(12)] public bool IsReady;
}

[MessagePackObject]
public class ReferenceInput
{
    [Key(0)] public Vector3 CurrentMovement;
    [Key(1)] public bool IsMovementPressed;
    [Key(2)] public Vector2 CurrentMovementInput;
    [Key(3)] public bool IsJumpPressed;
    /// <summary>
    /// Starts true, as does key 10, so a fresh record counts both buttons as released; decoding a
    /// full array overwrites both.
    /// </summary>
    [Key(4)] public bool IsJumpReleased = true;
    [Key(5)] public bool IsJumping;
    [Key(6)] public float CoyoteTime;
    [Key(7)] public bool IsDashPressed;
    [Key(8)] public bool IsAngryPressed;
    [Key(9)] public bool IsUseItemPressed;
    [Key(10)] public bool IsUseItemReleased = true;
    [Key(11)] public bool IsWin;
    [Key(12)] public bool IsLose;
}

[MessagePackObject]
public class ReferenceTransform
{
    [Key(0)] public Vector3 Position;
    [Key(1)] public Quaternion Rotation;
    [Key(2)] public bool ForceUpdate;
    [Key(3)] public float Progress;
}

/// <summary>
/// Seventeen items are more than the fifteen a one-byte array header can count, so the header takes
/// three bytes. A float takes five whatever its value, which makes the record 3 + 17 × 5 = 88
/// bytes.
/// </summary>
[MessagePackObject]
public class ReferenceStatus
{
    [Key(0)] public float WalkSpeed = 2f;
    [Key(1)] public float MaxJumpHeight = 3.9f;
    [Key(2)] public float MaxJumpTime = 0.75f;
    [Key(3)] public float FallMultiplier = 2f;
    [Key(4)] public float MaxSpeed;
    [Key(5)] public float Acceleration;
    [Key(6)] public float Control;
    [Key(7)] public float Dash;
    [Key(8)] public float DashGauge;
    [Key(9)] public float DashMultiplier;
    [Key(10)] public float DashDuration;
    [Key(11)] public float Angry;
    [Key(12)] public float AngryGauge;
    [Key(13)] public float AngryMultiplier;
    [Key(14)] public float AngryDuration;
    [Key(15)] public float RotationVariable;
    [Key(16)] public float DashVariable;
}

[MessagePackObject]
public class ReferenceAnimationState
{
    [Key(0)] public float PlanarSpeed;
    [Key(1)] public float VerticalSpeed;
    [Key(2)] public bool IsGrounded;
    [Key(3)] public bool IsJumping;
    [Key(4)] public bool IsStumbling;
    [Key(5)] public bool IsLanding;
    [Key(6)] public bool IsDoubleJumping;
    [Key(7)] public bool IsKnockback;
    [Key(8)] public bool IsWin;
    [Key(9)] public bool IsLose;
}

/// <summary>
/// MessagePack writes whole numbers in the shortest form that holds them, so this record's size
/// follows its values: 0 takes one byte, 61,234 takes three and 1,766,800,000,000 takes nine.
/// </summary>
[MessagePackObject]
public class ReferenceLap
{
    [Key(0)] public long StartTimeStamp;
    [Key(1)] public long BestLapTime;
    [Key(2)] public long LastLapTime;
    [Key(3)] public long LastLapTimeStamp;
    [Key(4)] public long CurrentLapTime;
    [Key(5)] public long TotalTime;
    [Key(6)] public int CurrentLap;
    [Key(7)] public int LastCheckPointsPassed;
    [Key(8)] public bool IsFinish;
    [Key(9)] public int RespawnPointsPassed;
}

[MessagePackObject]
public class ReferenceEffectStatus
{
    [Key(0)] public bool IsStumbling;
    [Key(1)] public bool IsDoubleJumping;
    [Key(2)] public bool IsSpeedPad;
    [Key(3)] public float CurrentDashGauge;
    [Key(4)] public bool IsDashing;
    [Key(5)] public float CurrentAngryGauge;
    [Key(6)] public bool IsAngryDashing;
    [Key(7)] public bool IsKnockback;
    [Key(8)] public float SpringForce;
    [Key(9)] public bool IsShield;
}

[MessagePackObject]
public class ReferenceLifeCycle
{
    [Key(0)] public bool IsDying;
    [Key(1)] public bool IsInjured;
    [Key(2)] public bool IsBorn;
    [Key(3)] public long ImmortalTimeStamp;
}
