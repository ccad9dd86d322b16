namespace Zorvan.LocalServer.Auth;

/// <summary>One account row.</summary>
public sealed record UserRecord(
    string Id, string Username, string? DisplayName, string? AvatarUrl, string? LangTag, string? Location, string? Timezone,
    string Metadata, string Wallet, string? CustomId, string? GoogleId, string? FacebookId, string? AppleId,
    long CreateTime, long UpdateTime);
