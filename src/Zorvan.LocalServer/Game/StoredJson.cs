using System.Text.Json;
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// Reading documents the server stored earlier. One that no longer reads is refused as such: a server fault would
/// make the client retry a call that can only fail again.
/// </summary>
public static class StoredJson
{
    public static T? Read<T>(string json) =>
        TryRead<T>(json, out var value) ? value : throw new ApiException(GrpcCode.FailedPrecondition, "Stored player data cannot be read.");

    public static bool TryRead<T>(string json, out T? value)
    {
        try
        {
            value = NakamaJson.Deserialize<T>(json);
            return true;
        }
        catch (JsonException)
        {
            value = default;
            return false;
        }
    }
}
