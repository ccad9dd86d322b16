/*
 * Keeps the server's rooms in memory, keyed by id, and routes players into them. Each way in first
 * checks the request against the signed-in caller, then reads the player's stats, and only then
 * takes the registry's lock to find or build a room and join it. Rooms come into being on demand
 * and are dropped once they report themselves closed, either right after a member leaves or after
 * a clock step. Listing and ticking work on a snapshot of the rooms, so that work runs outside the
 * registry's lock.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>All rooms of the server and the shared park: creation, look-up, lists, quick join and the clock.</summary>
public sealed class RoomRegistry
{
    /// <summary>
    /// Guards the rooms, the tickets, the park and the random generator. Joins run while it is
    /// held, so code that holds a room's own lock must not call back in here, or two threads could
    /// wait on each other.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Dictionary<Guid, MatchRoom> rooms = [];
    /// <summary>
    /// Numbers of the rooms now registered; a number returns to the pool when its room is
    /// forgotten.
    /// </summary>
    private readonly HashSet<long> tickets = [];
    private readonly MatchServerOptions options;
    private readonly IPlayerStatsSource stats;
    private readonly TimeProvider time;
    private readonly Random random;
    private readonly StageChoice stages;
    /// <summary>
    /// Null until the first player enters the park. The park is also an entry in the room table, so
    /// it is ticked like the others and counts towards the room limit.
    /// </summary>
    private MatchRoom? park;

    private readonly RaceResultPoster? results;

    public RoomRegistry(MatchServerOptions options, IPlayerStatsSource stats, TimeProvider time, StageChoice stages, RaceResultPoster? results = null)
    {
        this.results = results;
        this.options = options;
        this.stages = stages;
        this.stats = stats;
        this.time = time;
        // With a fixed seed, the same order of room creations draws the same tickets and the same
        // per-room generators; room ids still differ from run to run.
        random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
    }

    public MatchServerOptions Options => options;

    /// <summary>The stage of a room whose stage nobody chose.</summary>
    public string DefaultStageId() => stages.DefaultStageId();

    public int RoomCount
    {
        get
        {
            lock (gate)
                return rooms.Count;
        }
    }

    public (RoomMember Member, (MatchInstanceData?, PlayerInstanceData?) Answer) Create(IGamingHubReceiver client, string callerId, CreateMatchRequest? request)
    {
        if (request is null)
            throw MatchErrors.Invalid("A room needs its settings.");
        var userId = RequestValidation.Caller(request.UserId, callerId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        var roomName = RequestValidation.RoomName(request.RoomName, options);
        var roomPassword = RequestValidation.Password(request.Password, options);
        var mode = RequestValidation.GameMode(request.GameMode);
        // The empty case is caught here because the validator would turn an empty id into
        // "default" instead of asking for the server's chosen stage.
        var stageId = string.IsNullOrEmpty(request.StageId) ? stages.DefaultStageId() : RequestValidation.KnownStageId(request.StageId);
        var maxPlayer = RequestValidation.MaxPlayer(request.MaxPlayer, options);
        // Read before the lock: the record may come from the back end's store, and rooms must not wait on it.
        var entering = stats.GetStats(userId);
        lock (gate)
        {
            // The new room is in the table before its settings are applied; holding the lock
            // through the join keeps lists, joins and ticks from meeting it half set up.
            var room = NewRoom(isPark: false);
            room.ApplySettings(roomName, roomPassword, mode, stageId, maxPlayer, request.InGameItems);
            return room.Join(client, userId, displayName, entering, null, checkPassword: false);
        }
    }

    public (RoomMember Member, (MatchInstanceData?, PlayerInstanceData?) Answer) Join(IGamingHubReceiver client, string callerId, JoinMatchRequest? request)
    {
        if (request is null)
            throw MatchErrors.Invalid("A join needs the room.");
        var userId = RequestValidation.Caller(request.UserId, callerId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        var entering = stats.GetStats(userId);
        lock (gate)
        {
            if (!rooms.TryGetValue(request.RoomId, out var room))
                throw new ReturnStatusException(StatusCode.NotFound, "No room with that id.");
            return room.Join(client, userId, displayName, entering, request.Password, checkPassword: true);
        }
    }

    /// <summary>Joins the fullest open lobby without a password, so quick players meet; with none, opens a room.</summary>
    public (RoomMember Member, (MatchInstanceData?, PlayerInstanceData?) Answer) QuickJoin(IGamingHubReceiver client, string callerId, QuickJoinMatchRequest? request)
    {
        if (request is null)
            throw MatchErrors.Invalid("A quick join needs the player.");
        var userId = RequestValidation.Caller(request.UserId, callerId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        var entering = stats.GetStats(userId);
        lock (gate)
        {
            // Ties in member count go to the lower ticket: with 3, 5 and 5 members on tickets
            // 200000, 700000 and 300000, the order tried is 300000, 700000, 200000.
            foreach (var room in rooms.Values.Where(r => r.IsOpenForQuickJoin).OrderByDescending(r => r.MemberCount).ThenBy(r => r.Ticket))
            {
                try
                {
                    return room.Join(client, userId, displayName, entering, null, checkPassword: true);
                }
                catch (ReturnStatusException e) when (e.StatusCode == StatusCode.AlreadyExists)
                {
                    // The player sits in this one already on another connection; look further.
                }
            }
            var created = NewRoom(isPark: false);
            var stageId = stages.DefaultStageId();
            created.ApplySettings(QuickRoomName(displayName), null, Shared.Nakama.GameMode.GameModeSolo, stageId, 6,
                items: HardedCodeStageData.GetStageDataByStageId(stageId).InGameItems);
            return created.Join(client, userId, displayName, entering, null, checkPassword: false);
        }
    }

    /// <summary>"{name}'s Room", the name shortened to keep the whole within the room-name limit.</summary>
    private string QuickRoomName(string displayName)
    {
        const string suffix = "'s Room";
        // The suffix takes 7 characters: a limit of 32 leaves 25 for the name. Cutting by text
        // elements never splits an emoji or an accented letter, and a limit below 7 leaves the
        // suffix alone instead of asking for a negative length.
        var room = options.MaxRoomNameLength - suffix.Length;
        var elements = new System.Globalization.StringInfo(displayName);
        var name = elements.LengthInTextElements <= room ? displayName : elements.SubstringByTextElements(0, Math.Max(room, 0));
        return name + suffix;
    }

    public (RoomMember Member, (MatchInstanceData?, PlayerInstanceData?) Answer) EnterPark(IGamingHubReceiver client, string callerId, EnterParkRequest? request)
    {
        if (request is null)
            throw MatchErrors.Invalid("The park needs the player.");
        var userId = RequestValidation.Caller(request.UserId, callerId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        var entering = stats.GetStats(userId);
        lock (gate)
        {
            // A park can be closed but not yet forgotten, between its last member leaving and the
            // clean-up; a newcomer then gets a fresh one.
            if (park is null || park.IsClosed)
            {
                park = NewRoom(isPark: true);
                park.ApplySettings("Park", null, Shared.Nakama.GameMode.GameModeNone, "park", options.ParkCapacity, items: false);
            }
            return park.Join(client, userId, displayName, entering, null, checkPassword: false);
        }
    }

    /// <summary>The room list, filtered as the request asks; each entry is a copy taken under its room's lock.</summary>
    public MatchInstanceData[] List(ListMatchRequest? filter)
    {
        filter ??= new ListMatchRequest();
        if (filter.RoomName is { Length: > 64 })
            throw MatchErrors.Invalid("The search text is too long.");
        List<MatchRoom> snapshot;
        lock (gate)
            snapshot = rooms.Values.ToList();
        return snapshot.Where(r => r.Matches(filter)).OrderBy(r => r.Ticket).Take(options.MaxListedRooms).Select(r => r.Listing()).ToArray();
    }

    public MatchRoom? Find(Guid roomId)
    {
        lock (gate)
            return rooms.GetValueOrDefault(roomId);
    }

    /// <summary>Removes the member from its room and forgets the room once it is empty.</summary>
    public void Leave(RoomMember member)
    {
        // Kept in a local because the member's link is cleared by leaving, while the clean-up
        // still needs the room. A member without a room is ignored, so a repeated leave does no
        // harm.
        var room = member.Room;
        if (room is null)
            return;
        room.Leave(member);
        ForgetIfClosed(room);
    }

    public void ForgetIfClosed(MatchRoom room)
    {
        lock (gate)
        {
            // A leave and a tick may both report the same closed room. Only the call that removes
            // it goes on, since its ticket could by then belong to a newer room.
            if (!room.IsClosed || !rooms.Remove(room.Id))
                return;
            tickets.Remove(room.Ticket);
            // A closed park may already have been replaced; the comparison keeps its late clean-up
            // from clearing the new one.
            if (park == room)
                park = null;
        }
    }

    /// <summary>One step of every room's clock.</summary>
    public void Tick()
    {
        List<MatchRoom> snapshot;
        lock (gate)
            snapshot = rooms.Values.ToList();
        foreach (var room in snapshot)
        {
            room.Tick();
            ForgetIfClosed(room);
        }
    }

    /// <summary>
    /// The caller must hold the lock, as this changes the shared tables and draws from a generator
    /// that is not thread-safe.
    /// </summary>
    private MatchRoom NewRoom(bool isPark)
    {
        if (rooms.Count >= options.MaxRooms)
            throw new ReturnStatusException(StatusCode.ResourceExhausted, "The server has no room for another room.");
        long ticket;
        // Draws from 100000 to 999999, the upper bound being exclusive, and draws again while the
        // number is in use.
        do
            ticket = random.NextInt64(100_000, 1_000_000);
        while (!tickets.Add(ticket));
        var room = new MatchRoom(Guid.NewGuid(), ticket, isPark, options, new Random(random.Next()), time, results);
        rooms.Add(room.Id, room);
        return room;
    }
}
