/*
 * Serves effects by key along two routes: a key found in the pool dictionary is handled by its
 * pool, and any other goes to AddressableVfxManager. Taking and returning repeat the same lookup,
 * so an effect has to come back under the key it was taken with. InitializeAsync fills the
 * dictionary through PreloadParticleAsync; until a key's turn has finished, requests for it take
 * the loading route.
 */
using System.Diagnostics.CodeAnalysis;
using Zorvan.Engine;

namespace Zorvan.Client.Content;

/// <summary>
/// One pool per race effect, built during the first loading sequence; effects with other keys are instantiated on
/// demand and released when returned.
/// </summary>
public class VfxManager : Behaviour
{
    public const string PoolTemplateAddress = "Assets/Zorvan/Addressable/Vfx/VfxPool.prefab";

    public const string ActiveAngry = "Effect_Angry_Active";
    public const string AuraAngry = "Effect_Angry_Aura";
    public const string Dash = "Effect_Dash";
    public const string AirJump = "Effect_Air_Jump";
    public const string GroundJump = "Effect_Ground_Jump";
    public const string HitItem = "Effect_Hit_Item";
    public const string HitObstacle = "Effect_Hit_Obstacle";
    public const string AirAxisSpeed = "Effect_Cam_Air_Axis_Speed";
    public const string FloorAxisSpeed = "Effect_Cam_Floor_Axis_Speed";
    public const string ActiveDefend = "Effect_ActiveDefend";
    public const string AuraDefend = "Effect_Defend";
    public const string FadeFloor = "Effect_FadeFloor_Zombie";

    public static readonly IReadOnlyList<string> DefaultRunningVfxKeys =
        [ActiveAngry, AuraAngry, Dash, AirJump, GroundJump, HitItem, HitObstacle, AirAxisSpeed, FloorAxisSpeed, ActiveDefend, AuraDefend];

    public static readonly IReadOnlyList<string> ObstaclesVfxKeys = [FadeFloor];

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "effect_dash" misses the pool of "Effect_Dash"
    /// and is loaded on demand instead.
    /// </summary>
    private readonly Dictionary<string, AssetReferencePool> vfxPreloadPoolDict = new(StringComparer.Ordinal);

    /// <summary>Where the pools are placed; the manager's own object when none is set.</summary>
    public Transform? PoolContainer { get; set; }

    public AssetReferenceComponent<AssetReferencePool> VfxPool { get; set; } = new(PoolTemplateAddress);

    public IReadOnlyDictionary<string, AssetReferencePool> Pools => vfxPreloadPoolDict;

    /// <summary>
    /// Builds 12 pools one after another: the 11 running effects, then the floor fade.
    /// </summary>
    public Task InitializeAsync() => PreloadParticleAsync([.. DefaultRunningVfxKeys, .. ObstaclesVfxKeys]);

    public async Task PreloadParticleAsync(IReadOnlyList<string> addressableKey)
    {
        ArgumentNullException.ThrowIfNull(addressableKey);
        foreach (var key in addressableKey)
        {
            var pool = await AddressableManager.InstantiateComponentAsync(VfxPool, PoolContainer ?? Transform)
                ?? throw new InvalidOperationException($"The pool template '{VfxPool.RuntimeKey}' carries no AssetReferencePool.");
            pool.GameObject.Name = key + ".pool";
            await pool.CreatePoolAsync(AddressableConstant.Format(AddressableConstant.VfxPath, key), 0);
            // Stored only after CreatePoolAsync completes, so a caller that runs between the
            // awaits finds either no pool or a finished one. If a later key throws, the pools
            // stored before it stay usable.
            vfxPreloadPoolDict[key] = pool;
        }
    }

    /// <summary>
    /// Takes a pooled effect at once, without a task, under <paramref name="parent"/> (the pool's own object when null);
    /// false for a key that has no pool, whose effect must be loaded.
    /// </summary>
    public bool TryTakePooled(string addressableKey, Transform? parent, [NotNullWhen(true)] out GameObject? vfx)
    {
        if (vfxPreloadPoolDict.TryGetValue(addressableKey, out var pool))
        {
            vfx = pool.Take(parent ?? pool.Transform);
            return true;
        }
        vfx = null;
        return false;
    }

    /// <summary>
    /// A pooled key completes without waiting, and a null parent is handed to the pool as it is,
    /// where TryTakePooled would substitute the pool's own transform.
    /// </summary>
    public async Task<GameObject> GetVfxAsync(string addressableKey, Transform? parent)
    {
        if (vfxPreloadPoolDict.TryGetValue(addressableKey, out var pool))
        {
            return pool.Take(parent);
        }
        var vfx = await AddressableVfxManager.LoadVfxAsync(addressableKey)
            ?? throw new InvalidOperationException($"Effect '{addressableKey}' has no content and the fallback effect is missing.");
        vfx.Transform.SetParent(parent, worldPositionStays: false);
        return vfx;
    }

    /// <summary>
    /// An effect loaded here is not given a parent, and a failed load reaches the caller as null,
    /// where the overload with a parent throws.
    /// </summary>
    public async Task<GameObject?> GetVfxAsync(string addressableKey)
    {
        if (vfxPreloadPoolDict.TryGetValue(addressableKey, out var pool))
        {
            return pool.Take(pool.Transform);
        }
        return await AddressableVfxManager.LoadVfxAsync(addressableKey);
    }

    /// <summary>
    /// The key alone picks the route, not the object: a pooled "Effect_Dash" handed back under a
    /// key without a pool would go to ReleaseVfx and not rejoin its pool.
    /// </summary>
    public void ReturnVfx(string addressableKey, GameObject? vfx)
    {
        if (vfxPreloadPoolDict.TryGetValue(addressableKey, out var pool))
        {
            pool.Return(vfx);
            return;
        }
        AddressableVfxManager.ReleaseVfx(vfx);
    }
}
