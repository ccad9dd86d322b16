using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Match;

// The waiting room's and the race's operations, the events relayed from the hub client, and the watcher that
// cleans up when a hub connection ends.
public partial class GamingNetworkManager
{
    public event Action<string>? OnPlayerJoin;

    public event Action<string>? OnPlayerLeave;

    public event Action<string, ServerMessageStatusType>? OnPlayerKick;

    public event Action? OnSelfFinish;

    public event Action? OnMatchStart;

    public event Action? OnPlayerLoaded;

    public event Action<MatchInstanceData>? OnMatchUpdate;

    public event Action? OnMatchEnd;

    public event Func<Task>? OnMatchSettingUpdate;

    /// <summary>Kept for the dash gauges' listeners; nothing in the match client raises it.</summary>
    public Action<float>? OnPlayerSentDash { get; set; }

    /// <summary>Kept for the angry gauges' listeners; nothing in the match client raises it.</summary>
    public Action<float>? OnPlayerSentAngryDash { get; set; }

    /// <summary>Raised with the id of each race item the server grants the own racer.</summary>
    public Action<string>? OnPlayerGetInGameItemId { get; set; }

    public event Action? OnHostShutdown;

    public event Action<PlayerLifeCycleData>? OnImmortal;

    public event Action? OnPlayerInterruptedConnection;

    /// <summary>Binds the hub client's callbacks to this component's relays, replacing what was there.</summary>
    public void SubscribeEvents()
    {
        var client = RequireClient();
        client.OnPlayerJoin = GetPlayerJoin;
        client.OnPlayerLeave = GetPlayerLeave;
        client.OnPlayerKick = GetPlayerKick;
        client.OnMatchStart = GetMatchStart;
        client.OnAllPlayerLoadStage = AllPlayerLoaded;
        client.OnMatchUpdate = GetMatchUpdate;
        client.OnMatchEnd = GetMatchEnd;
        client.OnMatchSettingUpdate = GetMatchSettingUpdate;
        client.OnSelfFinish = GetSelfFinish;
        client.OnImmortal = GetImmortal;
    }

    /// <summary>Drops the handlers of the screens' room and race events; the settings, dash and item events keep theirs.</summary>
    public void RemoveSubscribes()
    {
        OnPlayerJoin = null;
        OnPlayerLeave = null;
        OnPlayerKick = null;
        OnMatchStart = null;
        OnMatchUpdate = null;
        OnPlayerLoaded = null;
        OnHostShutdown = null;
        OnMatchEnd = null;
        OnSelfFinish = null;
        OnImmortal = null;
        OnPlayerInterruptedConnection = null;
    }

    public void GetPlayerJoin(string nakamaId) => OnPlayerJoin?.Invoke(nakamaId);

    public void GetPlayerLeave(string nakamaId) => OnPlayerLeave?.Invoke(nakamaId);

    public void GetPlayerKick(string nakamaId, ServerMessageStatusType status) => OnPlayerKick?.Invoke(nakamaId, status);

    public void GetMatchStart() => OnMatchStart?.Invoke();

    public void GetSelfFinish() => OnSelfFinish?.Invoke();

    public void AllPlayerLoaded() => OnPlayerLoaded?.Invoke();

    public void GetMatchUpdate(MatchInstanceData match) => OnMatchUpdate?.Invoke(match);

    public void GetMatchSettingUpdate(MatchInstanceData match) => RaiseMatchSettingUpdate();

    public void GetMatchEnd() => OnMatchEnd?.Invoke();

    public void GetImmortal(PlayerLifeCycleData data) => OnImmortal?.Invoke(data);

    public void GetPlayerInterruptedConnection() => OnPlayerInterruptedConnection?.Invoke();

    public Task SentPlayerReady() => RequireClient().PlayerReady();

    public Task SentStartMatchAsync() => RequireClient().SentMatchStart();

    public void SentLoadStageStatus() => RequireClient().SetPlayerLoadingStates(true).Forget("Reporting the stage loaded");

    /// <summary>Makes every player's racer and hands the own one the hub client, from which on it sends its state.</summary>
    public async Task CreateAllPlayerCharactersAsync()
    {
        var client = RequireClient();
        await client.CreateAllPlayerEntitiesAsync();
        var own = client.GetSelfPlayer();
        PlayerObject = own;
        own.GamingHubClient = client;
        PlayerEntity = own as PlayerEntity;
        if (PlayerEntity is { } local)
        {
            // The own racer hands each granted item id here, and whoever listens to the manager hears of it.
            local.GetInGameItem = RaisePlayerGetInGameItemId;
        }
    }

    private void RaisePlayerGetInGameItemId(string itemId) => OnPlayerGetInGameItemId?.Invoke(itemId);

    /// <summary>Wires a loaded race stage to the hub client and places the own racer on its spawn point.</summary>
    public void RegisterStage(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var client = RequireClient();
        stage.ConnectNetwork(client);
        if (PlayerObject.IsAlive())
        {
            stage.RegisterPlayer(PlayerObject, client.GetPlayerIndex());
        }
        else
        {
            Log.Warning("A stage was registered without an own racer; nothing is placed.");
        }
    }

    /// <summary>Places the own racer at the spawn point's position, keeping its facing.</summary>
    public void SetPlayerLocationAtStart(Transform spawnPoint)
    {
        ArgumentNullException.ThrowIfNull(spawnPoint);
        if (PlayerObject.IsAlive())
        {
            PlayerObject.Transform.Position = spawnPoint.Position;
        }
    }

    public void DestroyCharactersNotDisconnected() => RequireClient().DestroyAllEntities();

    public void SentPlayerEnterTriggerableEntity(PlayerInstanceData player, PlayerTriggeredEntityInstanceData data) =>
        RequireClient().SentPlayerEnterTriggerableEntity(player, data).Forget("Reporting a floor entered");

    public void SentPlayerExitTriggerableEntity(PlayerInstanceData player, PlayerTriggeredEntityInstanceData data) =>
        RequireClient().SentPlayerExitTriggerableEntity(player, data).Forget("Reporting a floor left");

    public async Task BackToLobbyAsync()
    {
        Log.Info("BackToLobbyAsync...");
        await RequireClient().BackToLobbyAsync();
    }

    public void KickPlayer(int entityId)
    {
        var client = gamingHubClient ?? throw new InvalidOperationException("No connection");
        client.KickPlayer(entityId).Forget("Kicking player " + entityId);
    }

    /// <summary>
    /// Waits for the end of the client's connection. Every end destroys that client's racers; only an end the server
    /// or the network caused tells the screens (spinner, <see cref="OnHostShutdown"/>) and resets this component,
    /// since a leave or a replaced connection was this side's own doing.
    /// </summary>
    public async Task RegisterDisconnectEventAsync(GamingHubClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        var ending = HubDisconnection.ByServer;
        try
        {
            ending = await client.WaitForDisconnect();
        }
        catch (Exception exception)
        {
            Log.Warning("WaitForDisconnect :: something went wrong.");
            Log.Warning($"{exception.GetType().Name}: {exception.Message}");
        }

        await Frames.SwitchToMainThread();
        if (Host.QuitRequested || !this.IsAlive())
        {
            return;
        }

        if (ending == HubDisconnection.Replaced)
        {
            return;
        }

        client.DestroyAllEntities();
        if (ending == HubDisconnection.ByClient || !ReferenceEquals(client, gamingHubClient))
        {
            return;
        }

        var navigator = SceneNavigator;
        try
        {
            if (navigator is not null)
            {
                await navigator.ShowSmallLoadingAsync();
            }

            try
            {
                OnHostShutdown?.Invoke();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A handler of the lost match connection failed");
            }

            MatchSettingData.Reset();
            RemoveSubscribes();
        }
        finally
        {
            navigator?.CloseSmallLoading();
        }
    }

    private void RaiseMatchSettingUpdate()
    {
        if (OnMatchSettingUpdate is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Func<Task>>())
        {
            handler().Forget("A room-settings handler");
        }
    }
}
