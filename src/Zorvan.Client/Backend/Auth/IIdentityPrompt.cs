namespace Zorvan.Client.Backend;

/// <summary>Asks the developer which test identity to sign in as; none means the prompt was cancelled.</summary>
public interface IIdentityPrompt
{
    Task<string?> AskTestIdentityAsync(SignInProvider provider, CancellationToken cancellationToken = default);
}
