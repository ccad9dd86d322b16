/*
 * Keeps the registries that connect server records to scene objects and controls how long racers
 * live. CreateEntity returns a registered racer, joins a load under way, or starts
 * MakeEntityAsync, which instantiates a template, initializes the racer and only then registers
 * it. Track objects register themselves by record name and are merely forgotten on cleanup, while
 * racers are released. The collections have no locks and rely on being used from one thread.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Shared;

namespace Zorvan.Client.Match;

// The networked scene objects: racers by player id, made and destroyed here; track objects by name, only referenced.
public sealed partial class GamingHubClient
{
    public const string PlayerTemplate = "Player";
    public const string RemotePlayerTemplate = "RemotePlayer";

    private readonly Dictionary<int, Entity> entities = [];
    /// <summary>
    /// Loads still running, by player id; an entry exists only between the first real wait in
    /// MakeEntityAsync and its end.
    /// </summary>
    private readonly Dictionary<int, Task<Entity>> entitiesInFlight = [];
    private readonly Dictionary<string, StructureEntity> obstacles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InGameHoldingItemEntity> inGameItems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FadeFloorEntity> fadeFloorEntities = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<int, Entity> Entities => entities;

    public void RegisterObstacle(StructureEntity obstacle) => Register(obstacles, obstacle.Data?.Name, obstacle);

    public void RegisterInGameItem(InGameHoldingItemEntity box) => Register(inGameItems, box.Data?.Name, box);

    public void RegisterFadeFloor(FadeFloorEntity floor) => Register(fadeFloorEntities, floor.Data?.Name, floor);

    /// <summary>Makes every player's racer of the current match, one after another; the own one as the local racer.</summary>
    public async Task CreateAllPlayerEntitiesAsync()
    {
        if (Match?.Players is not { Length: > 0 } players)
        {
            return;
        }

        // Iterates over a copy because other pushes can arrive during the awaits. A racer that
        // fails to start throws out of the loop, leaving the later players without one.
        foreach (var player in players.ToArray())
        {
            if (player is null)
            {
                Log.Warning("The match lists an empty player record; it gets no racer.");
                continue;
            }

            await CreateEntity(player);
        }
    }

    /// <summary>The racer of a player: the registered one, the one being made, or a new one.</summary>
    public Task<Entity> CreateEntity(PlayerInstanceData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (entities.TryGetValue(player.Id, out var existing))
        {
            return Task.FromResult(existing);
        }

        // A second request while the first is loading waits for it rather than making a second racer.
        if (entitiesInFlight.TryGetValue(player.Id, out var inFlight))
        {
            return inFlight;
        }

        var made = MakeEntityAsync(player);
        // A load that finished without waiting has already run its finally block, so adding it now
        // would leave a stale task that nothing removes.
        if (!made.IsCompleted)
        {
            entitiesInFlight[player.Id] = made;
        }

        return made;
    }

    public Entity GetSelfPlayer() =>
        Self is { } self && entities.TryGetValue(self.Id, out var own)
            ? own
            : throw new KeyNotFoundException("The own racer is not registered.");

    /// <summary>
    /// Gives the position in the match's player array, or -1 without Self, match or entry. Empty
    /// slots count: with players [null, 7, 9], own id 9 gives 2.
    /// </summary>
    public int GetPlayerIndex() => Self is { } self && Match is { } match ? PlayerIndexIn(match, self.Id) : -1;

    public bool IsSelf(PlayerInstanceData? player) => player is not null && Self is { } self && player.Id == self.Id;

    public void DestroyEntity(PlayerInstanceData? player)
    {
        if (player is not null)
        {
            DestroyEntity(player.Id);
        }
    }

    /// <summary>Destroys every registered racer, listed in the current match or not, and forgets every track object.</summary>
    public void DestroyAllEntities()
    {
        // The keys are copied because DestroyEntity removes entries while the loop runs.
        foreach (var id in entities.Keys.ToArray())
        {
            DestroyEntity(id);
        }

        entities.Clear();
        obstacles.Clear();
        inGameItems.Clear();
        fadeFloorEntities.Clear();
    }

    private static int PlayerIndexIn(MatchInstanceData match, int playerId)
    {
        if (match.Players is not { } players)
        {
            return -1;
        }

        for (var i = 0; i < players.Length; i++)
        {
            if (players[i] is { } player && player.Id == playerId)
            {
                return i;
            }
        }

        return -1;
    }

    private static void Register<T>(Dictionary<string, T> registry, string? name, T entity)
    {
        if (name is null)
        {
            Log.Warning($"A {typeof(T).Name} without a record name cannot be registered.");
            return;
        }

        // The first object under a name wins; a later one with the same name is ignored without a
        // message.
        registry.TryAdd(name, entity);
    }

    private async Task<Entity> MakeEntityAsync(PlayerInstanceData player)
    {
        Log.Info($"CreateEntity [{player.Id}] {player.NakamaId}");
        // Decided once, before any wait, so the template and the component looked up on it agree
        // even if Self changes during loading. Without Self, a racer is made as remote.
        var self = IsSelf(player);
        var template = self ? PlayerTemplate : RemotePlayerTemplate;
        GameObject? instance = null;
        try
        {
            instance = await ContentCatalog.Of(EngineHost.Current).InstantiateAsync(template)
                ?? throw new InvalidOperationException($"The template \"{template}\" could not be made.");
            Entity racer = self
                ? instance.GetComponent<PlayerEntity>() ?? throw new InvalidOperationException("The \"Player\" template carries no PlayerEntity.")
                : instance.GetComponent<RemotePlayerEntity>() ?? throw new InvalidOperationException("The \"RemotePlayer\" template carries no RemotePlayerEntity.");
            await racer.Initialize(player);
            // Another racer may have been registered under this id during the waits; it is
            // released so that only the new one remains in the scene.
            if (entities.Remove(player.Id, out var meanwhile) && !ReferenceEquals(meanwhile, racer))
            {
                Release(meanwhile);
            }

            // Registered only after Initialize succeeds, so lookups do not meet a half-started
            // racer.
            entities[player.Id] = racer;
            return racer;
        }
        catch
        {
            // A racer that failed to start is not left in the scene.
            AddressableManager.ReleaseObject(instance);
            throw;
        }
        finally
        {
            // Runs on success and failure alike, so a failed load does not block a later attempt
            // for the same player.
            entitiesInFlight.Remove(player.Id);
        }
    }

    private void DestroyEntity(int playerId)
    {
        if (entities.Remove(playerId, out var racer))
        {
            Release(racer);
        }
    }

    private static void Release(Entity racer)
    {
        // A racer already destroyed elsewhere, and so no longer alive, has its graphic and object
        // left alone.
        if (!racer.IsAlive())
        {
            return;
        }

        racer.Graphic.RemoveGraphic().Forget("Removing a racer's graphic");
        AddressableManager.ReleaseObject(racer.GameObject);
    }
}
