using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tweening;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Title;

/// <summary>
/// The title's endless schedule: six characters walk across the scene one after another. The schedule is one looping
/// sequence built once; each walk is stepped here rather than by a new tween, so the title allocates nothing per walk.
/// </summary>
public class TitleAnimationSequence : Behaviour
{
    private static readonly Ease WalkEase = Ease.OutQuad;

    public const string PlanarSpeed = "planarSpeed";
    public const float FirstPause = 5f;

    /// <summary>The pause after each character's walk, in walking order.</summary>
    public static readonly IReadOnlyList<float> Gaps = [5f, 3f, 1f, 3f, 2f, 5f];

    private readonly List<GameObject> characters = [];
    private Sequence? sequence;
    private WalkState[] walks = [];

    public IReadOnlyList<AssetReferenceTemplate> CharacterAssetReferences { get; set; } = [];

    /// <summary>The character each walker is dressed as, in its default parts, when its template is an avatar.</summary>
    public IReadOnlyList<string> CharacterIds { get; set; } = [];


    public List<AnimatorComponent?> CharacterAnimators { get; } = [];

    public Transform? CharacterContainer { get; set; }

    public IReadOnlyList<Waypoint> Waypoints { get; set; } = [];

    public IReadOnlyList<GameObject> Characters => characters;

    public Sequence? Schedule => sequence;

    public void HandleSequence()
    {
        // Each walker's state is made with the schedule, not at its first walk.
        if (walks.Length < characters.Count) Array.Resize(ref walks, characters.Count);
        sequence = Tweens.Sequence().SetTarget(this);
        sequence.AppendInterval(FirstPause);
        for (var k = 0; k < Gaps.Count && k < characters.Count && k < Waypoints.Count; k++)
        {
            var index = k;
            var waypoint = Waypoints[k];
            sequence.AppendCallback(() => Walk(index, waypoint));
            sequence.AppendInterval(waypoint.Duration + Gaps[k]);
        }

        sequence.SetLoops(-1);
    }

    public void Walk(int characterIndex, Waypoint waypoint)
    {
        ArgumentNullException.ThrowIfNull(waypoint);
        var character = characters[characterIndex];
        character.Transform.Position = waypoint.Point1.Position;
        character.Transform.LookAt(waypoint.Point2.Position);
        character.SetActive(true);
        CharacterAnimators[characterIndex]?.Animator?.SetFloat(PlanarSpeed, 1f);
        if (walks.Length < characters.Count) Array.Resize(ref walks, characters.Count);
        walks[characterIndex] = new WalkState(true, character.Transform.LocalPosition, waypoint.Point2.LocalPosition, waypoint.Duration, 0f);
    }

    /// <summary>Whether the character is on its way across.</summary>
    public bool IsWalking(int characterIndex) => characterIndex < walks.Length && walks[characterIndex].Active;

    protected override void Update()
    {
        for (var i = 0; i < walks.Length; i++)
        {
            ref var walk = ref walks[i];
            if (!walk.Active) continue;
            if (!characters[i].IsAlive())
            {
                walk.Active = false;
                continue;
            }
            walk.Elapsed += Time.DeltaTime;
            var t = walk.Duration > 0f ? Math.Min(1f, walk.Elapsed / walk.Duration) : 1f;
            characters[i].Transform.LocalPosition = Vector3.Lerp(walk.From, walk.To, Easing.Evaluate(WalkEase, t));
            if (t < 1f) continue;
            walk.Active = false;
            Stop(i);
        }
    }

    public void Stop(int characterIndex)
    {
        CharacterAnimators[characterIndex]?.Animator?.SetFloat(PlanarSpeed, 0f);
        characters[characterIndex].SetActive(false);
    }

    protected override void Start() => LoadThenWalkAsync().Forget("Title walkers");

    protected override void OnDestroy()
    {
        sequence?.Kill();
        foreach (var mesh in keptMeshes)
        {
            mesh.KeepUploaded = false;
        }
        foreach (var texture in keptTextures)
        {
            texture.KeepUploaded = false;
        }
    }

    /// <summary>
    /// Each walker is hidden for most of a round, longer than the video copies of its own meshes and pictures last
    /// undrawn: they are kept while the title lives, so a walk that comes round again uploads and allocates nothing.
    /// </summary>
    private void KeepUploaded(GameObject character)
    {
        foreach (var skinned in character.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            Keep(skinned.SharedMesh, skinned.Materials);
        }
        foreach (var renderer in character.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            Keep(renderer.Mesh, renderer.Materials);
        }
    }

    private void Keep(Mesh? mesh, Material[] materials)
    {
        if (mesh is not null && !mesh.KeepUploaded)
        {
            mesh.KeepUploaded = true;
            keptMeshes.Add(mesh);
        }
        foreach (var material in materials)
        {
            if (material?.Texture is { KeepUploaded: false } texture)
            {
                texture.KeepUploaded = true;
                keptTextures.Add(texture);
            }
        }
    }

    private readonly List<Mesh> keptMeshes = [];
    private readonly List<Texture> keptTextures = [];

    private async Task LoadThenWalkAsync()
    {
        var catalog = ContentCatalog.Of(Host);
        var unseen = new List<(GameObject Character, Vector3 Scale)>();
        var loaded = new List<(GameObject Character, AnimatorComponent? Animator)>();
        for (var k = 0; k < CharacterAssetReferences.Count; k++)
        {
            var character = await catalog.InstantiateAsync(CharacterAssetReferences[k].RuntimeKey, CharacterContainer);
            if (!this.IsAlive())
            {
                return;
            }

            if (character is null)
            {
                continue;
            }

            var animator = character.GetComponent<AnimatorComponent>();
            if (character.GetComponent<AvatarController>() is { } avatar && k < CharacterIds.Count)
            {
                if (!await DressAsync(avatar, CharacterIds[k]))
                {
                    Destroy(character);
                    continue;
                }

                if (!this.IsAlive())
                {
                    return;
                }

                animator = avatar.Animator;
                KeepUploaded(character);
            }

            // Dressing shows the avatar; it stays hidden until its first walk, but is drawn first, unseen.
            unseen.Add((character, character.Transform.LocalScale));
            ShowUnseen(character, unseen.Count - 1);
            loaded.Add((character, animator));
        }

        // Every walker drawn at once for a couple of frames: the renderer copies their meshes and textures, their
        // animators bind and the lists of shown objects grow to all of them now, so no walk allocates later.
        await Frames.DelayFrames(2);
        if (!this.IsAlive())
        {
            return;
        }

        foreach (var (character, scale) in unseen)
        {
            if (!character.IsAlive()) continue;
            character.Transform.LocalScale = scale;
            character.SetActive(false);
        }

        foreach (var (character, animator) in loaded)
        {
            characters.Add(character);
            CharacterAnimators.Add(animator);
        }

        HandleSequence();
    }

    /// <summary>Shows a walker shrunk to a speck on its path: in view, so it is drawn, yet too small to see.</summary>
    private void ShowUnseen(GameObject character, int index)
    {
        var transform = character.Transform;
        if (index < Waypoints.Count)
        {
            transform.Position = Vector3.Lerp(Waypoints[index].Point1.Position, Waypoints[index].Point2.Position, 0.5f);
        }
        transform.LocalScale *= Speck;
        character.SetActive(true);
    }

    private const float Speck = 1e-4f;

    /// <summary>Dresses a walker as the character in its default parts; a character that cannot be dressed is logged and left out.</summary>
    private static async Task<bool> DressAsync(AvatarController avatar, string characterId)
    {
        try
        {
            await avatar.LoadAvatar(characterId, NoParts);
            return avatar.Animator is not null;
        }
        catch (AvatarLoadException exception)
        {
            Log.Error($"Title walker '{characterId}' cannot be dressed: {exception.Message}");
            return false;
        }
    }

    private static readonly IReadOnlyDictionary<EquipmentSlotId, string?> NoParts = new Dictionary<EquipmentSlotId, string?>();

    private record struct WalkState(bool Active, Vector3 From, Vector3 To, float Duration, float Elapsed);
}
