using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Backend;

/// <summary>Reads the payload of a server answer into a record; an empty payload gives none.</summary>
public static class BackendAnswer
{
    public static T? Parse<T>(string? payload) =>
        string.IsNullOrEmpty(payload) ? default : NakamaJson.Deserialize<T>(payload);
}
