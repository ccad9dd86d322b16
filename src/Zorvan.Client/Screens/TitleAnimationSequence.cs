/*
 * Loads the title characters one by one, then runs a looping schedule that sends each across the
 * scene in turn. Start begins the loading, which ends in HandleSequence; the schedule calls Walk
 * at set times, and Walk runs its own short sequence that ends in Stop. Characters, animators,
 * waypoints and gaps are matched by index.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Screens;

/// <summary>The title's endless schedule: six characters walk across the scene one after another.</summary>
public class TitleAnimationSequence : Behaviour
{
    public const string PlanarSpeed = "planarSpeed";
    public const float FirstPause = 5f;

    /// <summary>The pause after each character's walk, in walking order.</summary>
    public static readonly IReadOnlyList<float> Gaps = [5f, 3f, 1f, 3f, 2f, 5f];

    /// <summary>
    /// Grows together with CharacterAnimators, one entry each per loaded character, so one index
    /// serves both lists.
    /// </summary>
    private readonly List<GameObject> characters = [];
    private Sequence? sequence;
    /// <summary>
    /// Holds the latest walk only; each call to Walk replaces it.
    /// </summary>
    private Sequence? characterSequence;

    public IReadOnlyList<AssetReferenceTemplate> CharacterAssetReferences { get; set; } = [];

    public List<AnimatorComponent?> CharacterAnimators { get; } = [];

    public Transform? CharacterContainer { get; set; }

    public IReadOnlyList<Waypoint> Waypoints { get; set; } = [];

    public IReadOnlyList<GameObject> Characters => characters;

    public Sequence? Schedule => sequence;

    public void HandleSequence()
    {
        sequence = Tweens.Sequence().SetTarget(this);
        sequence.AppendInterval(FirstPause);
        // Stops at the shortest list, so missing characters or waypoints shorten the schedule
        // instead of throwing.
        for (var k = 0; k < Gaps.Count && k < characters.Count && k < Waypoints.Count; k++)
        {
            // A for loop has one shared variable, so the callback needs this copy; otherwise each
            // callback would see the final k.
            var index = k;
            var waypoint = Waypoints[k];
            sequence.AppendCallback(() => Walk(index, waypoint));
            // Walk returns at once, so the schedule waits for the walk as well as the gap: a 6
            // second walk with a gap of 5 takes 11.
            sequence.AppendInterval(waypoint.Duration + Gaps[k]);
        }

        // Loops without end. The first pause is part of the loop, so it is added to the last gap
        // on each round.
        sequence.SetLoops(-1);
    }

    public void Walk(int characterIndex, Waypoint waypoint)
    {
        ArgumentNullException.ThrowIfNull(waypoint);
        var character = characters[characterIndex];
        // The start is set in world space but the move below is local, so the character and the
        // waypoints must share a parent. Placing comes before activation so that the character
        // does not appear at its old spot.
        character.Transform.Position = waypoint.Point1.Position;
        character.Transform.LookAt(waypoint.Point2.Position);
        character.SetActive(true);
        CharacterAnimators[characterIndex]?.Animator?.SetFloat(PlanarSpeed, 1f);
        characterSequence = Tweens.Sequence()
            .Append(character.Transform.LocalMoveTo(waypoint.Point2.LocalPosition, waypoint.Duration))
            .AppendCallback(() => Stop(characterIndex))
            .SetTarget(character.Transform);
    }

    public void Stop(int characterIndex)
    {
        CharacterAnimators[characterIndex]?.Animator?.SetFloat(PlanarSpeed, 0f);
        characters[characterIndex].SetActive(false);
    }

    protected override void Start() => LoadThenWalkAsync().Forget("Title walkers");

    /// <summary>
    /// Ends the schedule and the current walk, whose callbacks would otherwise reach for destroyed
    /// objects.
    /// </summary>
    protected override void OnDestroy()
    {
        sequence?.Kill();
        characterSequence?.Kill();
    }

    private async Task LoadThenWalkAsync()
    {
        var catalog = ContentCatalog.Of(Host);
        foreach (var reference in CharacterAssetReferences)
        {
            var character = await catalog.InstantiateAsync(reference.RuntimeKey, CharacterContainer);
            // The component may have been destroyed during the await, so this is checked before
            // its lists are touched.
            if (!this.IsAlive())
            {
                return;
            }

            if (character is null)
            {
                // A character that did not load is skipped, and those after it move up one index
                // and take the earlier waypoint and gap.
                continue;
            }

            characters.Add(character);
            CharacterAnimators.Add(character.GetComponent<AnimatorComponent>());
        }

        HandleSequence();
    }
}
