namespace Zorvan.LocalServer.Match;

/// <summary>Settings of the local match server. Everything here is a rule we chose, not a wire contract.</summary>
public sealed class MatchServerOptions
{
    /// <summary>Loopback address the server listens on; port 0 picks a free one (tests).</summary>
    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 5000;

    /// <summary>Match updates pushed per second to every member of a room; also the room clock's tick rate.</summary>
    public int UpdatesPerSecond { get; set; } = 20;

    /// <summary>How long the players of a starting match have to report the stage loaded.</summary>
    public TimeSpan LoadTimeout { get; set; } = TimeSpan.FromSeconds(Shared.HardedCodeStageData.LoadIntoStageTimeOut);

    /// <summary>How long a finished race waits for its host to return the room to its lobby before the server does.</summary>
    public TimeSpan EndingTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Upper bound of a room's player limit.</summary>
    public int MaxPlayerLimit { get; set; } = 8;

    public int ParkCapacity { get; set; } = 50;

    public int MaxRooms { get; set; } = 1000;

    public int MaxListedRooms { get; set; } = 100;

    public int MaxRoomNameLength { get; set; } = 32;

    public int MaxPasswordLength { get; set; } = 32;

    public int MaxDisplayNameLength { get; set; } = 32;

    public int MaxUserIdLength { get; set; } = 128;

    public int MaxObjectNameLength { get; set; } = 64;

    /// <summary>Distinct obstacles, item boxes and floors one room keeps state for; bounds what clients can make it store.</summary>
    public int MaxTrackObjects { get; set; } = 512;

    public int MaxSpawnedItems { get; set; } = 64;

    public int MaxFloorTiles { get; set; } = 256;

    /// <summary>The back end's character master data ("Characters" document); null races everyone on default stats.</summary>
    public string? CharacterStatsFile { get; set; }

    /// <summary>The back end's stage master data ("StagePrototypes" document), from which a room without a chosen stage gets its stage.</summary>
    public string? StagePrototypesFile { get; set; }

    /// <summary>
    /// The back end's database file, for a match server running on its own: each racer's stats are then read from the
    /// player's record there. Beside the back end in one process the back end's own store is read and this is not needed.
    /// </summary>
    public string? BackendDatabasePath { get; set; }

    /// <summary>The character a player races when the server cannot read the player's record.</summary>
    public string CharacterId { get; set; } = DefaultPlayerStatsSource.DefaultCharacterId;

    /// <summary>The race items an item box may grant, each a key of the shared item table; null means all of them.</summary>
    public IReadOnlyList<string>? ItemPool { get; set; }

    /// <summary>Seconds a self or others item acts, sent as the effect's duration.</summary>
    public float ItemEffectSeconds { get; set; } = 5f;

    /// <summary>How long a placed item stays on the track when nobody runs into it.</summary>
    public TimeSpan PlacedItemLifetime { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Whole seconds a fired item flies before its owner reports it spent.</summary>
    public int FiredItemFlightSeconds { get; set; } = 3;

    /// <summary>Extra time after a fired item's flight before the server removes it on its own.</summary>
    public TimeSpan FiredItemGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Largest message a client may send; the gRPC layer refuses bigger ones.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Frames waiting for a slow client before the server drops its connection.</summary>
    public int MaxQueuedFrames { get; set; } = 4096;

    /// <summary>
    /// The back end's token signing secret, with which a match server running on its own checks the session tokens
    /// of hub connections. Beside the back end in one process it is not needed: the back end's own keys are used.
    /// </summary>
    public string? TokenSigningSecret { get; set; }

    /// <summary>Seed of the server's random choices (items, tiles, tickets); null seeds from the system.</summary>
    public int? RandomSeed { get; set; }

    /// <summary>
    /// The back end that takes frozen race results ("match_submit_result"); with it and <see cref="ResultsHttpKey"/>
    /// missing, results are not posted anywhere.
    /// </summary>
    public Uri? ResultsBackendAddress { get; set; }

    /// <summary>
    /// Where the back end is when it shares this process and picked its port at start; asked at each post.
    /// Set by the local servers' composition, never a setting.
    /// </summary>
    public Func<Uri?>? ResultsBackendAddressSource { get; set; }

    /// <summary>The back end's HTTP key for server-to-server calls.</summary>
    public string? ResultsHttpKey { get; set; }

    /// <summary>Tries of a results post after its first; each waits twice as long as the one before.</summary>
    public int ResultsRetries { get; set; } = 3;

    /// <summary>The wait before the first retry of a results post.</summary>
    public TimeSpan ResultsRetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan TickPeriod => TimeSpan.FromSeconds(1.0 / Math.Clamp(UpdatesPerSecond, 1, 1000));
}
