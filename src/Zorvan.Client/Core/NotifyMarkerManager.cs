/*
 * Hands out marker objects and takes them back. InitializeAsync must finish first, as it loads the
 * template that copies are made from. SetMarker then returns the target's live marker or takes one
 * from the idle stack, copying the template only when that stack has none left alive; RemoveMarker
 * puts it back.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Core;

/// <summary>Badge markers on any UI element, at most one per element, recycled so showing them again makes nothing new.</summary>
public class NotifyMarkerManager : Behaviour
{
    private readonly Dictionary<Transform, GameObject> markerDict = [];
    private readonly Stack<GameObject> idle = new();
    private GameObject? template;

    public AssetReferenceTemplate MarkerAssetRef { get; set; } = new("Ui/NotifyMarker");

    public int IdleCount => idle.Count;

    /// <summary>Keeps one inactive marker to copy from; no copies are made in advance.</summary>
    public async Task InitializeAsync()
    {
        template = await MarkerAssetRef.InstantiateAsync(Transform);
        template.SetActive(false);
    }

    public GameObject SetMarker(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A marker that was destroyed, for example along with its element, does not count as
        // shown; its entry is overwritten below.
        if (markerDict.TryGetValue(target, out var shown) && shown.IsAlive())
        {
            return shown;
        }

        var marker = Take(target);
        markerDict[target] = marker;
        return marker;
    }

    public void RemoveMarker(Transform target)
    {
        // The entry goes even when its marker is dead, but only a live marker is put back for
        // reuse.
        if (!markerDict.Remove(target, out var marker) || !marker.IsAlive())
        {
            return;
        }

        marker.SetActive(false);
        // Moved under this manager so that an idle marker no longer hangs on the element it left.
        marker.Transform.SetParent(Transform, worldPositionStays: false);
        idle.Push(marker);
    }

    private GameObject Take(Transform target)
    {
        var source = template ?? throw new InvalidOperationException("Pool not create.");
        // Dead markers are dropped from the stack until a live one turns up.
        while (idle.TryPop(out var pooled))
        {
            if (pooled.IsAlive())
            {
                pooled.Transform.SetParent(target, worldPositionStays: false);
                pooled.SetActive(true);
                return pooled;
            }
        }

        var copy = Instantiate(source, target);
        // The template is kept inactive, so its copy has to be switched on.
        copy.SetActive(true);
        return copy;
    }
}
