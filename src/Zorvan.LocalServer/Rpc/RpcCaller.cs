namespace Zorvan.LocalServer.Rpc;

/// <summary>Who made a server call: a signed-in user, or a server-to-server caller with the HTTP key (no user).</summary>
public sealed record RpcCaller(string? UserId, string? Username);
