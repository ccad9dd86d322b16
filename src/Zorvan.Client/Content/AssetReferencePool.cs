using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Content;

/// <summary>
/// Ready-made copies of one template, so rows, markers and effects can be shown and hidden without loading anything
/// at that moment. The holder owns the source object and every stored clone; a taken clone belongs to the caller
/// until it is returned.
/// </summary>
public class AssetReferencePool : Behaviour
{
    private const string CloneMark = "(Clone)";
    private const string OriginalMark = "(Original)";

    private readonly Stack<GameObject> pool = new();
    private readonly HashSet<GameObject> stored = new(ReferenceEqualityComparer.Instance);
    private GameObject? originalPooledObject;

    /// <summary>The object every clone is copied from, once the pool is created.</summary>
    public GameObject? OriginalPooledObject => originalPooledObject.IsAlive() ? originalPooledObject : null;

    public int StoredCount => pool.Count;

    /// <summary>Clones handed out and not given back yet.</summary>
    public int TakenCount { get; private set; }

    public async Task CreatePoolAsync(AssetReference reference, int preLoadSize)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var instance = await reference.InstantiateAsync(Transform, ContentCatalog.Of(Host));
        CreatePool(instance, preLoadSize);
    }

    /// <summary>Instantiates the template at the address under the holder; an unknown address fails the task.</summary>
    public async Task CreatePoolAsync(string addressableKey, int preLoadSize)
    {
        ArgumentNullException.ThrowIfNull(addressableKey);
        var instance = await ContentCatalog.Of(Host).InstantiateAsync(addressableKey, Transform)
            ?? throw new KeyNotFoundException($"Pool template '{addressableKey}' is not in the catalogue.");
        CreatePool(instance, preLoadSize);
    }

    public Task CreatePool(AssetReference reference) => CreatePoolAsync(reference, 0);

    public Task CreatePool(string addressableKey) => CreatePoolAsync(addressableKey, 0);

    public void CreatePool(GameObject source, int preLoadSize)
    {
        ArgumentNullException.ThrowIfNull(source);
        originalPooledObject = source;
        source.Name = source.Name.Contains(CloneMark, StringComparison.Ordinal)
            ? source.Name.Replace(CloneMark, OriginalMark, StringComparison.Ordinal)
            : source.Name + OriginalMark;
        source.SetActive(false);
        for (var i = 0; i < preLoadSize; i++)
        {
            var copy = Instantiate(source, Transform);
            SetCloneName(copy);
            Return(copy);
        }
    }

    /// <summary>The most recently returned clone, or a new one; activated under <paramref name="parent"/>.</summary>
    public GameObject Take(Transform? parent)
    {
        CheckCreate();
        GameObject taken;
        if (pool.Count > 0)
        {
            taken = pool.Pop();
            stored.Remove(taken);
        }
        else
        {
            taken = Instantiate(originalPooledObject!);
        }
        SetCloneName(taken);
        TakenCount++;
        taken.SetActive(true);
        taken.Transform.SetParent(parent, worldPositionStays: false);
        return taken;
    }

    /// <summary>
    /// Stores the object again, inactive under the holder. A second return of an object already stored is ignored,
    /// so one object can never be handed to two takers.
    /// </summary>
    public void Return(GameObject? pooled)
    {
        CheckCreate();
        if (!pooled.IsAlive() || !stored.Add(pooled))
        {
            return;
        }
        if (TakenCount > 0)
        {
            TakenCount--;
        }
        pooled.SetActive(false);
        pooled.Transform.SetParent(Transform, worldPositionStays: false);
        pool.Push(pooled);
    }

    public static void SetCloneName(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Name = target.Name.Replace(OriginalMark, string.Empty, StringComparison.Ordinal);
    }

    public void CheckCreate()
    {
        if (!originalPooledObject.IsAlive())
        {
            throw new InvalidOperationException("Pool not create.");
        }
    }
}
