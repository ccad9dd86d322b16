using Zorvan.Engine.Physics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Thins the host's pure decoration by the quality level: every object tagged
/// <see cref="QualityProfile.SceneryDetailTag"/> is kept or left out by a fixed draw from its name and place, so a
/// level shows the same objects every run, and each kept at a level is kept at every higher one. Objects are taken in
/// when they get the tag and sorted out before the frame's LateUpdate, so a thinned one is never drawn; a level change
/// sorts them all again. Something a racer or walker could touch is never thinned: a tagged object holding a collider
/// stays, with a warning naming it.
/// </summary>
public sealed class SceneryDetail : IFrameSystem
{
    private readonly EngineHost host;
    private readonly List<GameObject> pending = [];
    private readonly List<Entry> entries = [];
    private readonly QualitySettings quality;
    private float appliedDensity;

    private SceneryDetail(EngineHost host)
    {
        this.host = host;
        quality = QualitySettings.Of(host);
        appliedDensity = quality.Profile.SceneryDensity;
        host.Loop.Register(FramePhase.LateUpdate, this);
    }

    public static SceneryDetail Of(EngineHost host) => host.GetOrAddService(static h => new SceneryDetail(h));

    /// <summary>How many tagged objects are held now (alive ones), and how many of them the level leaves out.</summary>
    public (int Tagged, int Hidden) Counts
    {
        get
        {
            SortPending();
            var tagged = 0;
            var hidden = 0;
            foreach (var entry in entries)
            {
                if (!entry.Object.IsAlive()) continue;
                tagged++;
                if (entry.HiddenByUs) hidden++;
            }
            return (tagged, hidden);
        }
    }

    /// <summary>Whether an object of this name at this local position is shown at <paramref name="density"/>.</summary>
    public static bool Keeps(string name, System.Numerics.Vector3 position, float density)
    {
        if (density >= 1f) return true;
        if (density <= 0f) return false;
        // FNV-1a over the name and the position in millimetres: stable across runs and platforms.
        var hash = 2166136261u;
        foreach (var c in name) hash = (hash ^ c) * 16777619u;
        foreach (var v in (ReadOnlySpan<float>)[position.X, position.Y, position.Z])
        {
            var mm = (int)MathF.Round(v * 1000f);
            for (var i = 0; i < 4; i++) hash = (hash ^ (byte)(mm >> (8 * i))) * 16777619u;
        }
        hash ^= hash >> 15;
        hash *= 0x2C1B3C6Du;
        hash ^= hash >> 12;
        return hash / 4294967296.0 < density;
    }

    internal void Add(GameObject gameObject) => pending.Add(gameObject);

    public void Run(FramePhase phase, FrameTime time)
    {
        var density = quality.Profile.SceneryDensity;
        if (density != appliedDensity)
        {
            appliedDensity = density;
            foreach (var entry in entries) Apply(entry);
        }
        SortPending();
        if (entries.Count > 64 && entries.Count > 2 * CountAlive()) entries.RemoveAll(static e => !e.Object.IsAlive());
    }

    private int CountAlive()
    {
        var alive = 0;
        foreach (var entry in entries)
            if (entry.Object.IsAlive()) alive++;
        return alive;
    }

    private void SortPending()
    {
        if (pending.Count == 0) return;
        foreach (var gameObject in pending)
        {
            if (!gameObject.IsAlive() || !gameObject.CompareTag(QualityProfile.SceneryDetailTag)) continue;
            if (entries.Exists(e => ReferenceEquals(e.Object, gameObject))) continue;
            if (gameObject.GetComponentInChildren<ColliderComponent>(includeInactive: true) is { } collider)
            {
                Log.Warning($"'{gameObject.Name}' is tagged {QualityProfile.SceneryDetailTag} but holds a collider ({collider.GameObject.Name}); it is shown at every quality level.");
                continue;
            }
            var entry = new Entry(gameObject);
            entries.Add(entry);
            Apply(entry);
        }
        pending.Clear();
    }

    private void Apply(Entry entry)
    {
        var gameObject = entry.Object;
        if (!gameObject.IsAlive()) return;
        var keep = Keeps(gameObject.Name, gameObject.Transform.LocalPosition, appliedDensity);
        if (!keep && gameObject.ActiveSelf)
        {
            gameObject.SetActive(false);
            entry.HiddenByUs = true;
        }
        else if (keep && entry.HiddenByUs)
        {
            entry.HiddenByUs = false;
            gameObject.SetActive(true);
        }
    }

    private sealed class Entry(GameObject gameObject)
    {
        public GameObject Object { get; } = gameObject;
        public bool HiddenByUs { get; set; }
    }
}
