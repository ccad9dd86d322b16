namespace Zorvan.Client.Tests.Backend;

/// <summary>Answers the desktop sign-in dialog as a test says, and counts how often it was asked.</summary>
public sealed class ScriptedPrompt(Func<SignInProvider, Task<string?>> answer) : IIdentityPrompt
{
    public ScriptedPrompt(string? name)
        : this(_ => Task.FromResult(name))
    {
    }

    public int Asked { get; private set; }

    public Task<string?> AskTestIdentityAsync(SignInProvider provider, CancellationToken cancellationToken = default)
    {
        Asked++;
        return answer(provider);
    }
}
