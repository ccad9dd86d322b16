namespace Zorvan.Client.Backend;

/// <summary>What the back-end client keeps on the device: the device id and the session's token pair.</summary>
public interface IDeviceSessionStore
{
    /// <summary>The stored device id, or the device's own generated identifier when none was stored.</summary>
    string DeviceId { get; }

    string? AuthToken { get; }

    string? RefreshToken { get; }

    void SaveTokens(string authToken, string refreshToken);

    void ClearTokens();
}
