/*
 * Builds random instances of the shared records and requests from CsCheck generators, for use in
 * property-style tests. Small generators for text, vectors and modes feed those for nested
 * records, which feed the player and then the match and item. Static fields are initialised from
 * top to bottom, so a generator must stand below the ones it uses; moving Player above Input, for
 * example, would hand it a null generator. Values are not restricted to what a real match would
 * hold, as the aim is to cover what the wire format can carry.
 */
using System.Numerics;
using CsCheck;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Wire;

/// <summary>Random match records, with missing nested records, strings and arrays mixed in.</summary>
internal static class RecordGen
{
    /// <summary>
    /// Null turns up in about one of five values, and the length range starts at 0, so missing and
    /// empty text both occur.
    /// </summary>
    public static readonly Gen<string?> Text = Gen.String[0, 40].Null(0.2);
    /// <summary>
    /// The field shares its name with the type. After new or inside Gen&lt;&gt; the name means the
    /// type, and as an argument to Gen.Select it means this generator.
    /// </summary>
    public static readonly Gen<Vector3> Vector3 = Gen.Float.Array[3].Select(c => new Vector3(c[0], c[1], c[2]));
    public static readonly Gen<Vector2> Vector2 = Gen.Float.Array[2].Select(c => new Vector2(c[0], c[1]));
    public static readonly Gen<Quaternion> Rotation = Gen.Float.Array[4].Select(c => new Quaternion(c[0], c[1], c[2], c[3]));
    /// <summary>
    /// The integer is cast without a range check, so most values name no defined mode. That suits a
    /// format which passes unknown numbers through.
    /// </summary>
    public static readonly Gen<GameMode> Mode = Gen.Int.Select(v => (GameMode)v);

    /// <summary>
    /// Each flag property reads its own index, so the flags vary independently. Reusing an index
    /// would tie two properties together and hide a mix-up between them.
    /// </summary>
    public static readonly Gen<InputData> Input = Gen.Select(Vector3, Vector2, Gen.Bool.Array[11], Gen.Float, (movement, stick, flags, coyote) =>
        new InputData
        {
            CurrentMovement = movement, IsMovementPressed = flags[0], CurrentMovementInput = stick, IsJumpPressed = flags[1],
            IsJumpReleased = flags[2], IsJumping = flags[3], CoyoteTime = coyote, IsDashPressed = flags[4], IsAngryPressed = flags[5],
            IsUseItemPressed = flags[6], IsUseItemReleased = flags[7], IsWin = flags[8], IsLose = flags[9],
        });

    public static readonly Gen<TransformData> Transform = Gen.Select(Vector3, Rotation, Gen.Bool, Gen.Float, (position, rotation, force, progress) =>
        new TransformData { Position = position, Rotation = rotation, ForceUpdate = force, Progress = progress });

    /// <summary>
    /// One float for each of the seventeen elements that the status record has on the wire. A new
    /// property needs a longer array as well as a new index, or the indexer runs out of range.
    /// </summary>
    public static readonly Gen<PlayerStatusInstanceData> Status = Gen.Float.Array[17].Select(f => new PlayerStatusInstanceData
    {
        WalkSpeed = f[0], MaxJumpHeight = f[1], MaxJumpTime = f[2], FallMultiplier = f[3], MaxSpeed = f[4], Acceleration = f[5],
        Control = f[6], Dash = f[7], DashGauge = f[8], DashMultiplier = f[9], DashDuration = f[10], Angry = f[11], AngryGauge = f[12],
        AngryMultiplier = f[13], AngryDuration = f[14], RotationVariable = f[15], DashVariable = f[16],
    });

    /// <summary>
    /// Two speeds and eight flags, matching the record's ten elements.
    /// </summary>
    public static readonly Gen<AnimationStateData> Animation = Gen.Select(Gen.Float, Gen.Float, Gen.Bool.Array[8], (planar, vertical, b) =>
        new AnimationStateData
        {
            PlanarSpeed = planar, VerticalSpeed = vertical, IsGrounded = b[0], IsJumping = b[1], IsStumbling = b[2], IsLanding = b[3],
            IsDoubleJumping = b[4], IsKnockback = b[5], IsWin = b[6], IsLose = b[7],
        });

    /// <summary>
    /// Values are drawn by type, not by element order: RespawnPointsPassed takes i[2] although it
    /// is assigned after the finish flag. The times are unrelated to one another, so a best lap may
    /// exceed the total.
    /// </summary>
    public static readonly Gen<LapData> Lap = Gen.Select(Gen.Long.Array[6], Gen.Int.Array[3], Gen.Bool, (l, i, finished) => new LapData
    {
        StartTimeStamp = l[0], BestLapTime = l[1], LastLapTime = l[2], LastLapTimeStamp = l[3], CurrentLapTime = l[4], TotalTime = l[5],
        CurrentLap = i[0], LastCheckPointsPassed = i[1], IsFinish = finished, RespawnPointsPassed = i[2],
    });

    /// <summary>
    /// Here b[0] feeds the flag inherited from the base class, and the other six flags and three
    /// floats feed the derived one.
    /// </summary>
    public static readonly Gen<CharacterEffectStatus> Effects = Gen.Select(Gen.Bool.Array[7], Gen.Float.Array[3], (b, f) => new CharacterEffectStatus
    {
        IsStumbling = b[0], IsDoubleJumping = b[1], IsSpeedPad = b[2], CurrentDashGauge = f[0], IsDashing = b[3], CurrentAngryGauge = f[1],
        IsAngryDashing = b[4], IsKnockback = b[5], SpringForce = f[2], IsShield = b[6],
    });

    /// <summary>
    /// The stamp covers the whole long range, including negative values.
    /// </summary>
    public static readonly Gen<PlayerLifeCycleData> LifeCycle = Gen.Select(Gen.Bool.Array[3], Gen.Long, (b, stamp) =>
        new PlayerLifeCycleData { IsDying = b[0], IsInjured = b[1], IsBorn = b[2], ImmortalTimeStamp = stamp });

    /// <summary>
    /// The inputs are gathered into three tuples to keep the number of arguments to one Select
    /// small. Each of the seven nested records is missing with a chance of 0.1, so about 48 percent
    /// of players (0.9 to the power of 7) carry all of them.
    /// </summary>
    public static readonly Gen<PlayerInstanceData> Player = Gen.Select(
        Gen.Select(Gen.Int, Text, Text, Gen.Bool.Array[3]),
        Gen.Select(Input.Null(0.1), Transform.Null(0.1), Status.Null(0.1), Animation.Null(0.1)),
        Gen.Select(Lap.Null(0.1), Effects.Null(0.1), LifeCycle.Null(0.1)),
        (identity, motion, race) => new PlayerInstanceData
        {
            Id = identity.Item1, NakamaId = identity.Item2, DisplayName = identity.Item3, IsMaster = identity.Item4[0],
            IsLoadingDone = identity.Item4[1], IsReady = identity.Item4[2], Input = motion.Item1, Transform = motion.Item2,
            Status = motion.Item3, AnimationState = motion.Item4, LapData = race.Item1, EffectStatus = race.Item2, LifeCycle = race.Item3,
        });

    /// <summary>
    /// Players may be null, empty or hold up to four entries, which exercises both nil and the
    /// empty array; an entry itself is not null. The three flags in head go to the password, ending
    /// and items properties, and the five longs in tail to the four timestamps and the ticket.
    /// </summary>
    public static readonly Gen<MatchInstanceData> Match = Gen.Select(
        Gen.Select(Gen.Int, Gen.Guid, Gen.Bool.Array[3], Text, Mode, Text, Gen.Int, Gen.Int),
        Gen.Select(Player.Array[0, 4].Null(0.2), Gen.Long.Array[5]),
        (head, tail) => new MatchInstanceData
        {
            Frame = head.Item1, RoomId = head.Item2, IsRequirePassword = head.Item3[0], RoomName = head.Item4, GameMode = head.Item5,
            StageId = head.Item6, MaxPlayer = head.Item7, MatchState = (MatchState)head.Item8, Players = tail.Item1,
            CountDownTimestamp = tail.Item2[0], CurrentCountDownTimestamp = tail.Item2[1], MatchEnding = head.Item3[1],
            MatchEndTimestamp = tail.Item2[2], CurrentMatchEndTimestamp = tail.Item2[3], InGameItems = head.Item3[2], RoomTicket = tail.Item2[4],
        });

    public static readonly Gen<MatchInstanceSecretData> Secret = Gen.Select(Gen.Guid, Text, (id, password) =>
        new MatchInstanceSecretData { RoomId = id, Password = password });

    /// <summary>
    /// The five texts are null independently of one another, so about a third of requests (0.8 to
    /// the power of 5) have none missing. The index order is user, display name, room name,
    /// password, stage.
    /// </summary>
    public static readonly Gen<CreateMatchRequest> Create = Gen.Select(Gen.Guid, Text.Array[5], Mode, Gen.Int, Gen.Bool, (id, t, mode, max, items) =>
        new CreateMatchRequest
        {
            RoomId = id, UserId = t[0], DisplayName = t[1], RoomName = t[2], Password = t[3], GameMode = mode, StageId = t[4],
            MaxPlayer = max, InGameItems = items,
        });

    /// <summary>
    /// Uses the same inputs and index order as Create but builds a separate type, so a property
    /// added to both requests has to be added in both places.
    /// </summary>
    public static readonly Gen<JoinMatchRequest> Join = Gen.Select(Gen.Guid, Text.Array[5], Mode, Gen.Int, Gen.Bool, (id, t, mode, max, items) =>
        new JoinMatchRequest
        {
            RoomId = id, UserId = t[0], DisplayName = t[1], RoomName = t[2], Password = t[3], GameMode = mode, StageId = t[4],
            MaxPlayer = max, InGameItems = items,
        });

    public static readonly Gen<QuickJoinMatchRequest> QuickJoin = Gen.Select(Text, Text, (user, name) =>
        new QuickJoinMatchRequest { UserId = user, DisplayName = name });

    public static readonly Gen<EnterParkRequest> EnterPark = Gen.Select(Text, Text, (user, name) =>
        new EnterParkRequest { UserId = user, DisplayName = name });

    /// <summary>
    /// With three texts the indices shift: t[0] is the room name, t[1] the password and t[2] the
    /// stage.
    /// </summary>
    public static readonly Gen<MatchUpdateRequest> Update = Gen.Select(Gen.Guid, Text.Array[3], Mode, Gen.Int, Gen.Bool, (id, t, mode, max, items) =>
        new MatchUpdateRequest { RoomId = id, RoomName = t[0], Password = t[1], GameMode = mode, StageId = t[2], MaxPlayer = max, InGameItems = items });

    /// <summary>
    /// No password is drawn, because the list request has no such property and its fourth wire
    /// element is ignored.
    /// </summary>
    public static readonly Gen<ListMatchRequest> List = Gen.Select(Gen.Guid, Text.Array[3], Mode, Gen.Int, Gen.Bool, Gen.Long, (id, t, mode, max, items, ticket) =>
        new ListMatchRequest
        {
            RoomId = id, UserId = t[0], RoomName = t[1], GameMode = mode, StageId = t[2], MaxPlayer = max, InGameItems = items, RoomTicket = ticket,
        });

    /// <summary>
    /// The nullable flag has three outcomes: null leaves out the effect record, while true and
    /// false both create one. Testing for { } rather than for true keeps the false case from being
    /// lost.
    /// </summary>
    public static readonly Gen<ObstacleInstanceData> Obstacle = Gen.Select(Gen.Int, Text, Gen.Long, Gen.Bool.Nullable(0.1), Animation.Null(0.1),
        (id, name, cooldown, stumbling, animation) => new ObstacleInstanceData
        {
            Id = id, Name = name, CooldownTimestamp = cooldown, AnimationState = animation,
            EffectStatus = stumbling is { } s ? new StructureEffectStatus { IsStumbling = s } : null,
        });

    public static readonly Gen<InGameHoldingItemInstanceData> ItemBox = Gen.Select(Gen.Int, Text, Gen.Long, (id, name, cooldown) =>
        new InGameHoldingItemInstanceData { Id = id, Name = name, CooldownTimeStamp = cooldown });

    /// <summary>
    /// An owner brings a full random player, nested records included, so items are among the larger
    /// samples.
    /// </summary>
    public static readonly Gen<InGameItemInstanceData> Item = Gen.Select(Gen.Int, Player.Null(0.2), Text, Gen.Long, Gen.Float,
        (id, owner, itemId, destroy, speed) => new InGameItemInstanceData
            { Id = id, OwnerPlayer = owner, InGameItemId = itemId, DestroyTimeStamp = destroy, Speed = speed });

    /// <summary>
    /// The player ids are a list and the chosen tiles an array, each null in about a fifth of
    /// samples and otherwise holding 0 to 8 numbers. The effect record follows the same three-way
    /// rule as in Obstacle.
    /// </summary>
    public static readonly Gen<FadeFloorInstanceData> FadeFloor = Gen.Select(
        Gen.Select(Gen.Int, Text, Gen.Int.List[0, 8].Null(0.2), Gen.Bool.Nullable(0.1)),
        Gen.Select(Gen.Int, Gen.Int, Gen.Int.Array[0, 8].Null(0.2), Gen.Long),
        (head, tail) => new FadeFloorInstanceData
        {
            Id = head.Item1, Name = head.Item2, CurrentPlayerIdInTriggerArea = head.Item3,
            EffectStatus = head.Item4 is { } active ? new PlayerTriggeredEffectStatus { IsActive = active } : null,
            AllFadedTileAmount = tail.Item1, MaxFadedTileAmount = tail.Item2, ChosenFadedTilesIndex = tail.Item3, DeactivateTime = tail.Item4,
        });

    /// <summary>
    /// The type is a plain cast, as with Mode, so undefined checkpoint types occur.
    /// </summary>
    public static readonly Gen<CheckPointData> CheckPoint = Gen.Select(Gen.Int, Gen.Int, Vector3, Gen.Int, (id, index, position, type) =>
        new CheckPointData { Id = id, Index = index, Position = position, Type = (CheckPointTypes)type });
}
