using Microsoft.Extensions.Time.Testing;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>
/// A real match server on a free loopback port whose clock only moves when the test says so; each test class
/// instance gets its own, so tests share nothing.
/// </summary>
internal sealed class MatchServerFixture : IAsyncDisposable
{
    private readonly List<Bot> bots = [];

    private MatchServerFixture(MatchServerHost host, FakeTimeProvider time, MatchServerOptions options)
    {
        Host = host;
        Time = time;
        Options = options;
    }

    public MatchServerHost Host { get; }

    public FakeTimeProvider Time { get; }

    public MatchServerOptions Options { get; }

    public RoomRegistry Registry => Host.Registry;

    public static async Task<MatchServerFixture> StartAsync(Action<MatchServerOptions>? configure = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null)
    {
        var options = new MatchServerOptions { Port = 0, RandomSeed = 7, TokenSigningSecret = HubTokens.Secret };
        configure?.Invoke(options);
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddDays(20000));
        return new MatchServerFixture(await MatchServerHost.StartAsync(options, time, logging: logging), time, options);
    }

    /// <summary>A bot signed in as "user-" + its name.</summary>
    public async Task<Bot> BotAsync(string name)
    {
        var userId = "user-" + name;
        var bot = await Bot.ConnectAsync(Host.Address, name, userId, HubTokens.For(userId));
        lock (bots)
            bots.Add(bot);
        return bot;
    }

    /// <summary>Moves the server clock forward tick by tick, as the real clock would.</summary>
    public void Advance(TimeSpan span)
    {
        var step = Options.TickPeriod;
        for (var left = span; left > TimeSpan.Zero; left -= step)
            Time.Advance(left < step ? left : step);
    }

    public void Advance(int milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>Creates a room with the first bot and lets the others join it.</summary>
    public async Task<Bot[]> RoomAsync(string stageId, bool items, params string[] names)
    {
        var all = new List<Bot>();
        foreach (var name in names)
            all.Add(await BotAsync(name));
        await all[0].CreateAsync(stageId, items: items);
        foreach (var bot in all.Skip(1))
            await bot.JoinAsync(all[0].Match);
        return [.. all];
    }

    /// <summary>Takes a room from its lobby to the running race: ready, start, stage loaded, countdown.</summary>
    public async Task StartRaceAsync(Bot[] room)
    {
        foreach (var guest in room.Skip(1))
            await guest.Hub.PlayerReady(guest.Self);
        await room[0].Hub.MatchStart(room[0].Match);
        foreach (var bot in room)
            await bot.Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchStart));
        foreach (var bot in room)
            await bot.Hub.PlayerStageLoadDone(true);
        foreach (var bot in room)
            await bot.Pushes.NextAsync(nameof(IGamingHubReceiver.OnPlayersDoneLoadStage));
        Advance((int)HardedCodeStageData.GetStageDataByStageId(room[0].Match.StageId!).CountDownStartTime + 50);
        foreach (var bot in room)
            await bot.Pushes.UpdateAsync(m => m.MatchState == MatchState.Playing);
    }

    /// <summary>
    /// One more tick, then waits until every bot has that tick's update. Pushes of one connection arrive in order,
    /// so everything the server sent them before is in as well.
    /// </summary>
    /// <returns>That update as the first bot got it.</returns>
    public async Task<MatchInstanceData> SettleAsync(Bot[] room)
    {
        Advance(Options.TickPeriod);
        var frame = Registry.Find(room[0].Match.RoomId)!.Frame;
        var updates = new List<MatchInstanceData>();
        foreach (var bot in room)
            updates.Add(await bot.Pushes.UpdateAsync(m => m.Frame >= frame));
        return updates[0];
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var bot in bots)
            await bot.DisposeAsync();
        await Host.DisposeAsync();
    }
}
