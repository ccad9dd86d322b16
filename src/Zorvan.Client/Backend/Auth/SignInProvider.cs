namespace Zorvan.Client.Backend;

/// <summary>The outside sign-in services whose identity the back end accepts.</summary>
public enum SignInProvider
{
    Google,
    Facebook,
    Apple,
}
