namespace Zorvan.Client.Backend;

/// <summary>
/// The device holds no session tokens: a first run, or one after a sign-out. An expected state, not a fault; the
/// title screen offers sign-in.
/// </summary>
public sealed class NoStoredSessionException() : InvalidOperationException("NakamaAuth - AuthToken or RefreshToken is null");
