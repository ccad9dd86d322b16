using Zorvan.Engine;
using Zorvan.Engine.Animation;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer's look: the player's avatar built under <see cref="avatarController"/> when the avatar service runs, else
/// the test figure. A broken avatar leaves the figure in its place, so a racer whose avatar cannot be built still races.
/// </summary>
public class CharacterGraphic : EntityGraphic
{
    public AvatarController? avatarController { get; set; }

    public GameObject? testCharacter { get; set; }

    /// <summary>The object that shows the racer now: the avatar's or the test figure's.</summary>
    public GameObject? ShownModel { get; private set; }

    /// <summary>Where the avatars come from; the application object's unless handed in.</summary>
    public Func<AvatarManager?> AvatarService { get; set; } = () => RaceServices.Avatars;

    public override async Task LoadGraphicAsync()
    {
        var avatars = AvatarService();
        if (avatars is null || avatarController is null || string.IsNullOrEmpty(Id))
        {
            ShowTestCharacter();
            return;
        }

        avatarController.GameObject.SetActive(true);
        testCharacter?.SetActive(false);
        try
        {
            await avatars.SetNewPlayerAvatar(Id, avatarController);
            ShownModel = avatarController.GameObject;
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            Log.Warning($"The avatar of '{Id}' could not be built, the racer shows the test figure: {exception.Message}");
            ShowTestCharacter();
        }
    }

    public override void SetAnimator() =>
        Animator = ShownModel?.GetComponentInChildren<AnimatorComponent>()?.Animator;

    public override async Task RemoveGraphic()
    {
        await base.RemoveGraphic();
        if (AvatarService() is { } avatars && !string.IsNullOrEmpty(Id))
        {
            avatars.RemoveAvatar(Id);
        }
    }

    private void ShowTestCharacter()
    {
        avatarController?.GameObject.SetActive(false);
        if (testCharacter is null)
        {
            ShownModel = null;
            return;
        }

        testCharacter.SetActive(true);
        testCharacter.GetComponent<TestCharacterFigure>()?.Build();
        ShownModel = testCharacter;
    }
}
