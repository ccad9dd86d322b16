using Grpc.Core;
using MessagePack;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Match;

/// <summary>All rooms of the server and the shared park: creation, look-up, lists, quick join and the clock.</summary>
public sealed class RoomRegistry
{
    private readonly Lock gate = new();
    private readonly Dictionary<Guid, MatchRoom> rooms = [];
    private readonly HashSet<long> tickets = [];
    private readonly MatchServerOptions options;
    private readonly IPlayerStatsSource stats;
    private readonly TimeProvider time;
    private readonly Random random;
    private MatchRoom? park;

    public RoomRegistry(MatchServerOptions options, IPlayerStatsSource stats, TimeProvider time)
    {
        this.options = options;
        this.stats = stats;
        this.time = time;
        random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
    }

    public MatchServerOptions Options => options;

    public int RoomCount
    {
        get
        {
            lock (gate)
                return rooms.Count;
        }
    }

    public (RoomMember Member, byte[] Answer) Create(IMatchPeer peer, CreateMatchRequest? request)
    {
        if (request is null)
            throw MatchRequestException.Invalid("A room needs its settings.");
        var userId = RequestValidation.UserId(request.UserId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        var roomName = RequestValidation.RoomName(request.RoomName, options);
        var roomPassword = RequestValidation.Password(request.Password, options);
        var mode = RequestValidation.GameMode(request.GameMode);
        var stageId = RequestValidation.StageId(request.StageId);
        var maxPlayer = RequestValidation.MaxPlayer(request.MaxPlayer, options);
        lock (gate)
        {
            var room = NewRoom(isPark: false);
            room.ApplySettings(roomName, roomPassword, mode, stageId, maxPlayer, request.InGameItems);
            return room.Join(peer, userId, displayName, stats.GetStats(userId), null, checkPassword: false);
        }
    }

    public (RoomMember Member, byte[] Answer) Join(IMatchPeer peer, JoinMatchRequest? request)
    {
        if (request is null)
            throw MatchRequestException.Invalid("A join needs the room.");
        var userId = RequestValidation.UserId(request.UserId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        lock (gate)
        {
            if (!rooms.TryGetValue(request.RoomId, out var room))
                throw new MatchRequestException(StatusCode.NotFound, "No room with that id.");
            return room.Join(peer, userId, displayName, stats.GetStats(userId), request.Password, checkPassword: true);
        }
    }

    /// <summary>Joins the oldest open lobby without a password, or opens a new room with the default settings.</summary>
    public (RoomMember Member, byte[] Answer) QuickJoin(IMatchPeer peer, QuickJoinMatchRequest? request)
    {
        if (request is null)
            throw MatchRequestException.Invalid("A quick join needs the player.");
        var userId = RequestValidation.UserId(request.UserId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        lock (gate)
        {
            foreach (var room in rooms.Values)
            {
                if (room.IsOpenForQuickJoin)
                {
                    try
                    {
                        return room.Join(peer, userId, displayName, stats.GetStats(userId), null, checkPassword: true);
                    }
                    catch (MatchRequestException e) when (e.Status == StatusCode.AlreadyExists)
                    {
                        // The player sits in this one already on another connection; look further.
                    }
                }
            }
            var created = NewRoom(isPark: false);
            created.ApplySettings(null, null, Shared.Nakama.GameMode.GameModeSolo, "default", 6, items: true);
            return created.Join(peer, userId, displayName, stats.GetStats(userId), null, checkPassword: false);
        }
    }

    public (RoomMember Member, byte[] Answer) EnterPark(IMatchPeer peer, EnterParkRequest? request)
    {
        if (request is null)
            throw MatchRequestException.Invalid("The park needs the player.");
        var userId = RequestValidation.UserId(request.UserId, options);
        var displayName = RequestValidation.DisplayName(request.DisplayName, options);
        lock (gate)
        {
            if (park is null || park.IsClosed)
            {
                park = NewRoom(isPark: true);
                park.ApplySettings("Park", null, Shared.Nakama.GameMode.GameModeNone, "park", options.ParkCapacity, items: false);
            }
            return park.Join(peer, userId, displayName, stats.GetStats(userId), null, checkPassword: false);
        }
    }

    /// <summary>The room list as an encoded array of match records, filtered as the request asks.</summary>
    public byte[] List(ListMatchRequest? filter)
    {
        filter ??= new ListMatchRequest();
        if (filter.RoomName is { Length: > 64 })
            throw MatchRequestException.Invalid("The search text is too long.");
        List<MatchRoom> snapshot;
        lock (gate)
            snapshot = rooms.Values.ToList();
        var entries = snapshot.Where(r => r.Matches(filter)).Take(options.MaxListedRooms).Select(r => r.ListingPayload()).ToList();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(entries.Count);
        foreach (var entry in entries)
            writer.WriteRaw(entry);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    public MatchRoom? Find(Guid roomId)
    {
        lock (gate)
            return rooms.GetValueOrDefault(roomId);
    }

    /// <summary>Removes the member from its room and forgets the room once it is empty.</summary>
    public void Leave(RoomMember member)
    {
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
            if (!room.IsClosed || !rooms.Remove(room.Id))
                return;
            tickets.Remove(room.Ticket);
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

    private MatchRoom NewRoom(bool isPark)
    {
        if (rooms.Count >= options.MaxRooms)
            throw new MatchRequestException(StatusCode.ResourceExhausted, "The server has no room for another room.");
        long ticket;
        do
            ticket = random.NextInt64(100_000, 1_000_000);
        while (!tickets.Add(ticket));
        var room = new MatchRoom(Guid.NewGuid(), ticket, isPark, options, new Random(random.Next()), time);
        rooms.Add(room.Id, room);
        return room;
    }
}
