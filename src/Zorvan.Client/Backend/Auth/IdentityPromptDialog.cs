using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Backend;

/// <summary>
/// The desktop's stand-in for a provider's sign-in screen: asks which test identity to sign in as. OK with a name
/// answers it, Cancel (or a blank name) answers none; one question at a time, a new one cancels the last.
/// </summary>
public class IdentityPromptDialog : Behaviour, IIdentityPrompt
{
    public GameObject? panel;
    public UiText? titleText;
    public InputField? nameInput;
    public Button? okButton;
    public Button? cancelButton;
    private TaskCompletionSource<string?>? pending;

    public bool IsOpen => pending is not null;

    /// <summary>The question's heading for a provider; the game gives it in the player's language.</summary>
    public Func<SignInProvider, string> TitleFor { get; set; } = provider => $"{provider} sign-in: test identity";

    public void Initialize()
    {
        okButton?.OnClick.AddListener(() => Answer(nameInput?.Value));
        cancelButton?.OnClick.AddListener(() => Answer(null));
        panel?.SetActive(false);
    }

    public Task<string?> AskTestIdentityAsync(SignInProvider provider, CancellationToken cancellationToken = default)
    {
        pending?.TrySetResult(null);
        var question = new TaskCompletionSource<string?>();
        pending = question;
        if (titleText is not null)
            titleText.Value = TitleFor(provider);
        nameInput?.SetTextWithoutNotify(string.Empty);
        panel?.SetActive(true);
        cancellationToken.Register(() => question.TrySetCanceled(cancellationToken));
        return question.Task;
    }

    public void Answer(string? name)
    {
        var question = pending;
        pending = null;
        panel?.SetActive(false);
        question?.TrySetResult(string.IsNullOrWhiteSpace(name) ? null : name.Trim());
    }
}
