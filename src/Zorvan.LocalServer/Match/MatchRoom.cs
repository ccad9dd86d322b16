/*
 * Keeps one room with its members, settings and match, and takes the match from lobby through
 * stage loading, countdown, race, submitted results and ending back to the lobby. Client calls and
 * Tick enter through Enter, check the caller and the state, change the shared Match record and
 * queue pushes that go out after the lock is released. Start leaves the lobby; the later steps
 * come from Tick or at once from the call that completes a step, such as the last player loading.
 * The room closes for good when its last member is gone.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// One room and its match. Every operation runs under the room's lock and either changes the room and queues
/// its pushes, or throws a <see cref="ReturnStatusException"/> having changed nothing. Time moves only through
/// <see cref="Tick"/>, so a test clock drives whole races.
/// </summary>
public sealed partial class MatchRoom
{
    /// <summary>
    /// Guards all changing state of the room. The fan-out is built on the same lock, so pushes are
    /// queued in the order of the changes they describe.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// The order matters: Match.Players follows it, and the first member becomes host when the host
    /// goes. It is the order of joining until SubmitResults sorts it by rank.
    /// </summary>
    private readonly List<RoomMember> members = [];
    /// <summary>
    /// One fan-out is reused for every push, so its receivers must be set anew under the lock
    /// before each one.
    /// </summary>
    private readonly ReceiverFanOut<IGamingHubReceiver> audience;
    private readonly MatchServerOptions options;
    private readonly Random random;
    private readonly TimeProvider time;
    /// <summary>
    /// Null means an open room. The password itself stays here; Match only tells that one is
    /// required.
    /// </summary>
    private string? password;
    /// <summary>
    /// Ids are not handed out twice in a room, so a late message about a player who left cannot hit
    /// a newcomer.
    /// </summary>
    private int nextPlayerId = 1;
    /// <summary>
    /// In Unix milliseconds, like the other times here. It has a meaning only while the stage is
    /// being loaded.
    /// </summary>
    private long loadDeadline;
    private long raceStart;
    private int submitFrame;
    private long endingSince;
    /// <summary>
    /// Ids of members who asked to go back after the current race. ReturnToLobby empties it, or old
    /// requests would count after the next one.
    /// </summary>
    private readonly HashSet<int> backToLobbyAsked = [];

    /// <summary>
    /// Null when results are not to be posted; the race then ends the same way without it.
    /// </summary>
    private readonly RaceResultPoster? results;

    internal MatchRoom(Guid id, long ticket, bool isPark, MatchServerOptions options, Random random, TimeProvider time, RaceResultPoster? results = null)
    {
        audience = new ReceiverFanOut<IGamingHubReceiver>(gate);
        this.results = results;
        this.options = options;
        this.random = random;
        this.time = time;
        IsPark = isPark;
        // Without a configured pool the whole item table is used. A configured one keeps only the
        // ids the table knows, since UseItem and Spawn look items up there.
        itemPool = [.. options.ItemPool?.Where(HardCodedInGameItemType.InGameItemType.ContainsKey) ?? HardCodedInGameItemType.InGameItemType.Keys];
        // Stops the room from being created at all, as drawing from an empty pool would fail in
        // the middle of a race.
        if (itemPool.Length == 0)
            throw new ArgumentException("The item pool names no item of the item table.", nameof(options));
        Match = new MatchInstanceData { RoomId = id, RoomTicket = ticket, MatchState = MatchState.GameLobby, Players = [] };
    }

    public Guid Id => Match.RoomId;

    public long Ticket => Match.RoomTicket;

    public bool IsPark { get; }

    /// <summary>Set once the last member left; a closed room takes nobody in.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>
    /// Changed in place under the lock. Answers to callers carry a clone, because the live record
    /// goes on changing once the lock is free.
    /// </summary>
    private MatchInstanceData Match { get; }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Looked up on each use, so a changed stage id takes effect at once. A room without one uses
    /// the "default" stage.
    /// </summary>
    private StageData Stage => HardedCodeStageData.GetStageDataByStageId(Match.StageId ?? "default");

    public int MemberCount
    {
        get
        {
            using (Enter())
                return members.Count;
        }
    }

    /// <summary>The number of the latest match update.</summary>
    public int Frame
    {
        get
        {
            using (Enter())
                return Match.Frame;
        }
    }

    public MatchState State
    {
        get
        {
            using (Enter())
                return Match.MatchState;
        }
    }

    /// <summary>
    /// Sets the room up without a host check and without a push, unlike UpdateSettings, which a
    /// host calls for a room with players in it.
    /// </summary>
    internal void ApplySettings(string? roomName, string? roomPassword, GameMode mode, string stageId, int maxPlayer, bool items)
    {
        using (Enter())
        {
            Match.RoomName = roomName ?? $"Room #{Ticket}";
            password = roomPassword;
            Match.IsRequirePassword = roomPassword is not null;
            Match.GameMode = mode;
            Match.StageId = stageId;
            Match.MaxPlayer = maxPlayer;
            // Items need both the request and a stage that allows them; asking for them on a stage
            // without items leaves them off.
            Match.InGameItems = items && HardedCodeStageData.GetStageDataByStageId(stageId).InGameItems;
        }
    }

    /// <summary>Whether quick join may place a player here.</summary>
    internal bool IsOpenForQuickJoin
    {
        get
        {
            // Rooms with a password are passed over, as quick join has none to give. The answer
            // holds only for this moment, so Join checks the room again.
            using (Enter())
                return !IsClosed && !IsPark && password is null && Match.MatchState == MatchState.GameLobby && members.Count < Match.MaxPlayer;
        }
    }

    /// <summary>Adds a player. The answer is the pair (match, the new player's record); the others get <c>OnJoin</c>.</summary>
    internal (RoomMember Member, (MatchInstanceData?, PlayerInstanceData?) Answer) Join(IGamingHubReceiver client, string userId, string displayName, PlayerStats stats,
        string? givenPassword, bool checkPassword)
    {
        using (Enter())
        {
            // All refusals come before the first change, so a refused player leaves no trace and
            // uses up no id.
            if (IsClosed)
                throw new ReturnStatusException(StatusCode.NotFound, "The room no longer exists.");
            // The park stays in the lobby state, because Start is refused there, and so it can be
            // joined at any time.
            if (Match.MatchState != MatchState.GameLobby)
                throw MatchErrors.NotNow("The match in this room has already started.");
            if (members.Count >= Match.MaxPlayer)
                throw new ReturnStatusException(StatusCode.ResourceExhausted, "The room is full.");
            if (checkPassword && password is not null && !string.Equals(password, givenPassword, StringComparison.Ordinal))
                throw MatchErrors.Denied("The password is wrong.");
            if (members.Any(m => m.Data.NakamaId == userId))
                throw new ReturnStatusException(StatusCode.AlreadyExists, "This player is already in the room.");

            // The first player of a race room becomes host and counts as ready from the start. The
            // park has no host.
            var isMaster = members.Count == 0 && !IsPark;
            var data = new PlayerInstanceData
            {
                Id = nextPlayerId++,
                NakamaId = userId,
                DisplayName = displayName,
                Status = stats.Status,
                IsMaster = isMaster,
                IsReady = isMaster,
            };
            // Setting Room is what makes the player a member to EnsureMember; Remove sets it back
            // to null.
            var member = new RoomMember(client, data, stats.CharacterId) { Room = this };
            members.Add(member);
            RefreshPlayers();
            // The newcomer is left out because the answer already brings it the match and its own
            // record.
            Broadcast(c => c.OnJoin(data, Match), except: member);
            return (member, (MatchWire.Clone(Match), MatchWire.Clone(data)));
        }
    }

    /// <summary>The member leaves of its own accord or because its connection dropped; the others get <c>OnLeave</c>.</summary>
    internal void Leave(RoomMember member)
    {
        using (Enter())
        {
            // A kicked player's connection still ends later and calls this again; by then Room is
            // null and nothing more happens.
            if (member.Room != this)
                return;
            // Removal comes first, so the leaver is not among the receivers and the pushed player
            // list no longer has it.
            Remove(member);
            Broadcast(c => c.OnLeave(member.Data, Match));
            AfterMembershipChange();
        }
    }

    internal void Kick(RoomMember caller, int entityId)
    {
        using (Enter())
        {
            EnsureMaster(caller);
            if (entityId == caller.Id)
                throw MatchErrors.Invalid("The host cannot kick themselves.");
            var target = members.Find(m => m.Id == entityId)
                ?? throw new ReturnStatusException(StatusCode.NotFound, "No such player in the room.");
            // The kick is pushed before the follow-up below, so clients hear of it ahead of a
            // countdown or results that the removal sets off.
            RemoveWithKick(target, ServerMessageStatusType.PlayerKick);
            AfterMembershipChange();
        }
    }

    internal string GetPassword(RoomMember caller)
    {
        using (Enter())
        {
            EnsureMaster(caller);
            // An empty answer stands for a room without a password.
            return password ?? "";
        }
    }

    internal MatchInstanceData UpdateSettings(RoomMember caller, MatchUpdateRequest request, string? roomName, string? roomPassword,
        GameMode mode, string stageId, int maxPlayer)
    {
        using (Enter())
        {
            EnsureMaster(caller);
            if (request.RoomId != Id)
                throw MatchErrors.Invalid("The request names another room.");
            if (Match.MatchState != MatchState.GameLobby)
                throw MatchErrors.NotNow("Settings change only in the lobby.");
            // With 4 players in the room a limit of 4 is accepted and 3 is refused; nobody is
            // removed to make the limit fit.
            if (maxPlayer < members.Count)
                throw MatchErrors.Invalid("The player limit is below the number of players in the room.");
            // A missing name keeps the current one, while a missing password on the next line
            // removes the password.
            Match.RoomName = roomName ?? Match.RoomName;
            password = roomPassword;
            Match.IsRequirePassword = roomPassword is not null;
            Match.GameMode = mode;
            Match.StageId = stageId;
            Match.MaxPlayer = maxPlayer;
            Match.InGameItems = request.InGameItems && HardedCodeStageData.GetStageDataByStageId(stageId).InGameItems;
            // The host is left out because it gets the same settings as the answer.
            Broadcast(c => c.OnMatchSettingUpdate(Match), except: caller);
            return MatchWire.Clone(Match);
        }
    }

    /// <summary>Toggles the caller's ready mark; the host is always ready.</summary>
    internal void Ready(RoomMember caller, PlayerInstanceData? player)
    {
        using (Enter())
        {
            EnsureMember(caller);
            EnsureRaceRoom();
            if (player is not null && player.Id != caller.Id)
                throw MatchErrors.Denied("A player can only mark themselves ready.");
            if (Match.MatchState != MatchState.GameLobby)
                throw MatchErrors.NotNow("Ready marks count only in the lobby.");
            // A host's call is accepted without effect. Nothing is pushed here: the match holds
            // the same player records, so the next tick's update shows the new mark.
            if (!caller.Data.IsMaster)
                caller.Data.IsReady = !caller.Data.IsReady;
        }
    }

    internal void Start(RoomMember caller, MatchInstanceData? match)
    {
        using (Enter())
        {
            var now = Now;
            EnsureMaster(caller);
            if (match is not null && match.RoomId != Id)
                throw MatchErrors.Invalid("The request names another room.");
            if (Match.MatchState != MatchState.GameLobby)
                throw MatchErrors.NotNow("The match has already started.");
            // The host's own mark is not asked for, so a host alone in the room can start.
            if (members.Any(m => !m.Data.IsReady && !m.Data.IsMaster))
                throw MatchErrors.NotNow("All players must be ready to start.");

            // The reset must come before the new state is set, so that nothing it does to the
            // match can undo the step to loading.
            Match.RestartMatch();
            foreach (var member in members)
            {
                member.Data.RestartMatch();
                member.HeldItemId = null;
                member.ShieldUntil = member.BornUntil = member.InjuredUntil = 0;
            }
            ClearTrack();
            Match.MatchState = MatchState.PlayerLoadStage;
            // Whoever has not loaded by this time is removed in Tick, so one stuck client cannot
            // hold the race up.
            loadDeadline = now + (long)options.LoadTimeout.TotalMilliseconds;
            Broadcast(c => c.OnMatchStart(Match));
        }
    }

    internal void StageLoaded(RoomMember caller, bool isDone)
    {
        using (Enter())
        {
            var now = Now;
            EnsureMember(caller);
            EnsureRaceRoom();
            if (Match.MatchState != MatchState.PlayerLoadStage)
                throw MatchErrors.NotNow("No stage is being loaded.");
            // A client may also take its mark back with false, as long as the countdown has not
            // begun.
            caller.Data.IsLoadingDone = isDone;
            // The last player to finish loading starts the countdown right here, without waiting
            // for a tick.
            TryBeginCountdown(now);
        }
    }

    /// <summary>Takes the parts of the caller's record that its client owns; everything the server keeps stays.</summary>
    internal void Move(RoomMember caller, PlayerInstanceData? player)
    {
        if (player is null)
            throw MatchErrors.Invalid("A movement needs the player's record.");
        // Checked outside the lock, since it concerns only the message and not the room.
        RequestValidation.Movement(player);
        using (Enter())
        {
            // Being a member is enough: players move in the lobby and in the park too, not just in
            // a race.
            EnsureMember(caller);
            if (player.Id != caller.Id)
                throw MatchErrors.Denied("A client moves only its own player.");
            var own = caller.Data;
            // A part the client did not send keeps its last value. Nothing is pushed here; the
            // next tick sends the newest movement of all players at once.
            if (player.Input is not null)
                own.Input = player.Input;
            if (player.Transform is { } transform)
            {
                // Progress is held between 0 and 1 because RaceProgress ranks by it. For a
                // finisher it stays 1, whatever the client still sends.
                own.Transform = new TransformData
                {
                    Position = transform.Position,
                    Rotation = transform.Rotation,
                    Progress = own.LapData?.IsFinish == true ? 1f : Math.Clamp(transform.Progress, 0f, 1f),
                };
            }
            if (player.AnimationState is not null)
                own.AnimationState = player.AnimationState;
            if (player.EffectStatus is not null)
                own.EffectStatus = player.EffectStatus;
        }
    }

    /// <summary>
    /// A member asks to return the finished room to its lobby: it returns once the host or every member has asked
    /// (or, in the tick, after the ending time-out). Asked again in the lobby, nothing changes.
    /// </summary>
    internal void BackToLobby(RoomMember caller)
    {
        using (Enter())
        {
            EnsureMember(caller);
            EnsureRaceRoom();
            if (Match.MatchState == MatchState.GameLobby)
                return;
            if (Match.MatchState != MatchState.Ending)
                throw MatchErrors.NotNow("The room returns to its lobby only after a race.");
            backToLobbyAsked.Add(caller.Id);
            // Only members still present are looked at, so the request of a player who left
            // neither helps nor blocks.
            if (caller.Data.IsMaster || members.All(m => backToLobbyAsked.Contains(m.Id)))
                ReturnToLobby();
        }
    }

    /// <summary>Advances the room's clock: deadlines, countdowns, cooldowns, then one match update to everyone.</summary>
    internal void Tick()
    {
        using (Enter())
        {
            var now = Now;
            if (IsClosed)
                return;
            switch (Match.MatchState)
            {
                case MatchState.PlayerLoadStage when now >= loadDeadline:
                    // The late ones are listed first because RemoveWithKick changes the member
                    // list, which must not happen while it is being enumerated.
                    foreach (var late in members.Where(m => !m.Data.IsLoadingDone).ToList())
                        RemoveWithKick(late, ServerMessageStatusType.ServerKick);
                    // RemoveWithKick does not look after an emptied room, so that is done here. A
                    // closed room gets no further update.
                    if (members.Count == 0)
                    {
                        Close();
                        return;
                    }
                    // Those left have all loaded, so this begins the countdown.
                    TryBeginCountdown(now);
                    break;
                case MatchState.CountDownStart:
                    Match.CurrentCountDownTimestamp = now - Match.CountDownTimestamp;
                    // Checked per tick, so the race begins at the first tick at or after the end.
                    // A countdown of 3000 ms begun at 10000 ends at the first tick from 13000 on.
                    if (Match.CurrentCountDownTimestamp >= Stage.CountDownStartTime)
                        BeginRace(now);
                    break;
                case MatchState.Playing:
                    AdvanceRace(now);
                    break;
                // Ending waits one update, so every client sees the results submitted before they are shown.
                case MatchState.SubmitMatch when Match.Frame > submitFrame:
                    Match.MatchState = MatchState.Ending;
                    endingSince = now;
                    Broadcast(c => c.OnMatchFinished(Match));
                    break;
                // A host whose game hung must not keep the others out of the lobby for good.
                case MatchState.Ending when now - endingSince >= (long)options.EndingTimeout.TotalMilliseconds:
                    // ReturnToLobby sends an update with a new frame number itself; going on would
                    // send a second one in the same tick.
                    ReturnToLobby();
                    return;
            }
            // Expiry runs before the update is sent, so the update already shows ended protections
            // and reset floors.
            ExpireProtection(now);
            ExpireTrack(now);
            Match.Frame++;
            Broadcast(c => c.OnMatchUpdate(Match));
        }
    }

    /// <summary>The room as a list entry, encoded under the lock so that no movement tears it.</summary>
    internal MatchInstanceData Listing()
    {
        using (Enter())
            return MatchWire.Clone(Match);
    }

    internal bool Matches(ListMatchRequest filter)
    {
        using (Enter())
        {
            // Closed rooms and the park are not listed. Rooms that are full, running or behind a
            // password still match.
            if (IsClosed || IsPark)
                return false;
            // A filter field left at its empty value, such as an empty id, ticket 0 or
            // GameModeNone, restricts nothing. The fields that are set must all match.
            if (filter.RoomId != Guid.Empty && filter.RoomId != Id)
                return false;
            if (filter.RoomTicket != 0 && filter.RoomTicket != Ticket)
                return false;
            if (filter.GameMode != GameMode.GameModeNone && filter.GameMode != Match.GameMode)
                return false;
            // Finds part of a name in either case: "fun" finds "Sunday FUN run". A filter of
            // blanks is trimmed to nothing and matches every name.
            return string.IsNullOrEmpty(filter.RoomName)
                || (Match.RoomName ?? "").Contains(filter.RoomName.Trim(), StringComparison.OrdinalIgnoreCase);
        }
    }

    private void TryBeginCountdown(long now)
    {
        // Does nothing unless everybody has loaded, so callers may try after any event that could
        // have removed the last obstacle. The empty room is named because a check over no members
        // would pass.
        if (Match.MatchState != MatchState.PlayerLoadStage || members.Count == 0 || members.Any(m => !m.Data.IsLoadingDone))
            return;
        Broadcast(c => c.OnPlayersDoneLoadStage());
        Match.MatchState = MatchState.CountDownStart;
        Match.CountDownTimestamp = now;
        Match.CurrentCountDownTimestamp = 0;
        foreach (var member in members)
        {
            member.Data.LifeCycle ??= new PlayerLifeCycleData();
            member.Data.LifeCycle.IsBorn = true;
            // Protection at the start begins with the countdown, not with the race.
            // ExpireProtection ends it by BornUntil; the copy in the player's record tells clients
            // the same time.
            member.BornUntil = now + LifeCycle(member).BorningImmortalTimeStamp;
            member.Data.LifeCycle.ImmortalTimeStamp = member.BornUntil;
            PushImmortal(member);
        }
    }

    private void BeginRace(long now)
    {
        Match.MatchState = MatchState.Playing;
        // All racers get the same start time, and SubmitResults measures the race from it.
        raceStart = now;
        foreach (var member in members)
        {
            // Creates lap data where there is none, which the checkpoint and goal reports rely on.
            var lap = member.Data.LapData ??= new LapData();
            lap.StartTimeStamp = now;
            lap.LastLapTimeStamp = now;
            lap.CurrentLap = 1;
        }
    }

    private void AdvanceRace(long now)
    {
        // The race clock of every racer still running; a finisher's total stays as the goal froze it.
        foreach (var member in members)
        {
            if (member.Data.LapData is { IsFinish: false } lap)
            {
                lap.CurrentLapTime = now - lap.LastLapTimeStamp;
                lap.TotalTime = now - lap.StartTimeStamp;
            }
        }
        // Brought up to date before the test below, which compares it with the stage's limit.
        if (Match.MatchEnding)
            Match.CurrentMatchEndTimestamp = now - Match.MatchEndTimestamp;
        // The time limit runs only after someone has finished; until then the race goes on. All
        // members having finished is tested as well and needs no waiting.
        if (members.All(m => m.Data.LapData?.IsFinish == true) || (Match.MatchEnding && Match.CurrentMatchEndTimestamp >= Stage.MatchEndTime))
            SubmitResults(now);
    }

    /// <summary>
    /// Freezes the results. Players are put in finishing order; those still racing get a total time past every
    /// finisher's, so an order by total time alone (the end panel's) still ranks them last.
    /// </summary>
    private void SubmitResults(long now)
    {
        // Every racer started at raceStart, so with a clock that moves forward no finisher's total
        // is above this.
        var elapsed = now - raceStart;
        // Finishers come first, fastest first; the second key is 0 for all others, so those are
        // ordered by how far they got. Totals of 80000 and 75000 and two racers on laps 3 and 2
        // rank as 75000, 80000, lap 3, lap 2.
        var ranked = members
            .OrderBy(m => m.Data.LapData?.IsFinish == true ? 0 : 1)
            .ThenBy(m => m.Data.LapData?.IsFinish == true ? m.Data.LapData.TotalTime : 0)
            .ThenByDescending(m => RaceProgress(m.Data))
            .ToList();
        var unfinishedRank = 0;
        foreach (var member in ranked)
        {
            // With 90000 ms elapsed, the first unfinished player gets 90001 and the next 90002,
            // which keeps their order among themselves too.
            if (member.Data.LapData is { IsFinish: false } lap)
                lap.TotalTime = elapsed + 1 + unfinishedRank++;
        }
        // The member list itself takes the ranking, so the players go out in finishing order. The
        // best placed one is then next in line as host.
        members.Clear();
        members.AddRange(ranked);
        RefreshPlayers();
        Match.MatchState = MatchState.SubmitMatch;
        // Tick moves on only when the frame is past this one. A goal that submits at frame 120
        // lets the next tick send the results as 121, and the tick after that starts the ending. A
        // submission inside a tick is sent by that same tick.
        submitFrame = Match.Frame;
        // A copy taken under the lock; the post itself runs off it.
        results?.Submit(new MatchSubmitResultRequest
        {
            RaceId = Guid.NewGuid().ToString("N"),
            RoomId = Match.RoomId.ToString(),
            StageId = Match.StageId,
            Results = [.. ranked.Select((m, i) => new MatchResultEntry
            {
                UserId = m.Data.NakamaId, Rank = i + 1, TotalTime = m.Data.LapData?.TotalTime ?? 0, IsFinish = m.Data.LapData?.IsFinish == true,
            })],
        });
    }

    /// <summary>
    /// One lap weighs as much as 20 checkpoints, and progress, at most 1, only decides between
    /// equal checkpoints. Lap 2 with 3 checkpoints and progress 0.5 gives 800 + 60 + 0.5 = 860.5.
    /// </summary>
    private static float RaceProgress(PlayerInstanceData player) =>
        (player.LapData?.CurrentLap ?? 0) * 400f + (player.LapData?.LastCheckPointsPassed ?? 0) * 20f + (player.Transform?.Progress ?? 0f);

    private void ReturnToLobby()
    {
        backToLobbyAsked.Clear();
        Match.RestartMatch();
        Match.MatchState = MatchState.GameLobby;
        foreach (var member in members)
        {
            member.Data.RestartMatch();
            member.HeldItemId = null;
            // Zero lies before any current time, so no protection carries over from the last race.
            member.ShieldUntil = member.BornUntil = member.InjuredUntil = 0;
        }
        ClearTrack();
        // Told at once rather than at the next tick: the lobby screens follow the state of every update.
        Match.Frame++;
        Broadcast(c => c.OnMatchUpdate(Match));
    }

    private void ExpireProtection(long now)
    {
        foreach (var member in members)
        {
            if (member.Data.LifeCycle is not { } life)
                continue;
            // Both protections may end in the same tick; the flag gathers them into one push per
            // player.
            var changed = false;
            // The pair assignment clears the mark and notes the change together. The mark being
            // set is part of the test, so an ended protection is announced just once.
            if (life.IsBorn && now >= member.BornUntil)
                (life.IsBorn, changed) = (false, true);
            if (life.IsInjured && now >= member.InjuredUntil)
                (life.IsInjured, changed) = (false, true);
            if (changed)
                PushImmortal(member);
        }
    }

    /// <summary>
    /// A character without a row of its own gets the default character's times, so unknown ids do
    /// not fail a race.
    /// </summary>
    private static LifeCycleData LifeCycle(RoomMember member) =>
        HardCodedLifeCycle.Lifecycle.TryGetValue(member.CharacterId, out var row)
            ? row
            : HardCodedLifeCycle.Lifecycle[DefaultPlayerStatsSource.DefaultCharacterId];

    /// <summary>
    /// Goes to the whole room and not just to the player, so that everyone can show who is
    /// protected.
    /// </summary>
    private void PushImmortal(RoomMember member) =>
        Broadcast(c => c.OnPlayerImmortal(member.Data, member.Data.LifeCycle));

    private void RemoveWithKick(RoomMember target, ServerMessageStatusType reason)
    {
        // The kicked player hears it too, so its room screen can say why it is out.
        Remove(target);
        // The target is no longer a member at this point and has to be added by hand. Callers must
        // still deal with an emptied room or a step that was waiting for the target.
        PushTo([.. members, target], c => c.OnKick(target.Data, Match, reason));
    }

    private void Remove(RoomMember member)
    {
        members.Remove(member);
        // From now on calls made for this player fail in EnsureMember, and a later Leave does
        // nothing.
        member.Room = null;
        if (member.Data.IsMaster && members.Count > 0)
        {
            member.Data.IsMaster = false;
            members[0].Data.IsMaster = true;
            // A host always counts as ready in the lobby, so the new one is marked there. During a
            // match its mark stays as it was.
            members[0].Data.IsReady = Match.MatchState == MatchState.GameLobby || members[0].Data.IsReady;
        }
        ForgetOnTrack(member.Id);
        // Must run before the pushes that follow a removal, or they would still list the player.
        RefreshPlayers();
    }

    private void AfterMembershipChange()
    {
        if (members.Count == 0)
        {
            Close();
            return;
        }
        // The one who left may have been the one the others waited for. If two of three have
        // loaded and the third leaves, the countdown starts now; the same holds for the last racer
        // still running.
        switch (Match.MatchState)
        {
            case MatchState.PlayerLoadStage:
                TryBeginCountdown(Now);
                break;
            case MatchState.Playing when members.All(m => m.Data.LapData?.IsFinish == true):
                SubmitResults(Now);
                break;
        }
    }

    private void Close()
    {
        // Nothing sets this back. Join refuses from here on, and Tick returns before doing
        // anything.
        IsClosed = true;
        ClearTrack();
    }

    /// <summary>
    /// The array holds the members' live records, so changed data shows up without a call. Only a
    /// change in who is a member, or in their order, needs one.
    /// </summary>
    private void RefreshPlayers() => Match.Players = members.Select(m => m.Data).ToArray();

    private void Push(RoomMember member, Action<IGamingHubReceiver> push) => PushTo([member], push);

    /// <summary>Pushes to the given members, in order with every other push of the room.</summary>
    private void PushTo(IEnumerable<RoomMember> to, Action<IGamingHubReceiver> push)
    {
        // Receivers of the last push are still in the fan-out and would hear this one too.
        audience.Clear();
        foreach (var member in to)
            audience.Add(member.Client);
        push(audience.All);
    }

    /// <summary>
    /// Pushes to every member; the push is encoded on the spot, under the lock, so no later change leaks into it,
    /// and once for all of them. It is written once the lock is released (<see cref="Enter"/>), so movements of the
    /// room never wait for its sockets.
    /// </summary>
    private void Broadcast(Action<IGamingHubReceiver> push, RoomMember? except = null)
    {
        audience.Clear();
        foreach (var member in members)
        {
            if (member != except)
                audience.Add(member.Client);
        }
        push(audience.All);
    }

    /// <summary>Takes the room's lock; leaving the scope releases it and then writes the pushes made under it.</summary>
    private GateScope Enter()
    {
        // The scope must be disposed by a using statement, which frees the lock also when an
        // operation throws a refusal.
        gate.Enter();
        return new GateScope(this);
    }

    private readonly ref struct GateScope(MatchRoom room)
    {
        public void Dispose()
        {
            // The order is the point: delivering before the exit would hold the lock while the
            // pushes are written.
            room.gate.Exit();
            room.audience.Deliver();
        }
    }

    private void EnsureMember(RoomMember caller)
    {
        // Membership is the reference in Room, so no search through the list is needed.
        if (caller.Room != this)
            throw MatchErrors.NotNow("The player is not in this room.");
    }

    private void EnsureMaster(RoomMember caller)
    {
        // Membership is tested first, then the kind of room, then the host. In the park the caller
        // therefore hears that there are no races, not that it is not the host.
        EnsureMember(caller);
        EnsureRaceRoom();
        if (!caller.Data.IsMaster)
            throw MatchErrors.Denied("Only the room's host may do that.");
    }

    private void EnsureRaceRoom()
    {
        // Keeps the park out of everything that belongs to a match, so its state never leaves the
        // lobby.
        if (IsPark)
            throw MatchErrors.NotNow("The park has no races.");
    }

    private void EnsurePlaying(RoomMember caller)
    {
        EnsureMember(caller);
        EnsureRaceRoom();
        // Read under the lock the caller already holds, so the race cannot end between this test
        // and the change it allows.
        if (Match.MatchState != MatchState.Playing)
            throw MatchErrors.NotNow("The race is not running.");
    }
}
