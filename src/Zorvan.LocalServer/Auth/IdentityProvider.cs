namespace Zorvan.LocalServer.Auth;

/// <summary>The outside sign-in services the local identity stand-in replaces.</summary>
public enum IdentityProvider
{
    Google,
    Facebook,
    Apple,
}

public static class IdentityProviderNames
{
    public static bool TryParse(string name, out IdentityProvider provider) =>
        Enum.TryParse(name, ignoreCase: true, out provider) && Enum.IsDefined(provider);

    /// <summary>The message the real server gives when the provider refuses a token.</summary>
    public static string RefusalMessage(this IdentityProvider provider) => provider switch
    {
        IdentityProvider.Google => "Could not authenticate Google profile.",
        IdentityProvider.Facebook => "Could not authenticate Facebook profile.",
        _ => "Could not authenticate Apple profile.",
    };
}
