/*
 * Turns back-end calls, answers and records into short text for log lines. Payload chooses by rpc
 * id how much of a request is shown, and Answer, Record and StorageObject reduce what came back to
 * ids, counts and sizes. The methods hold no state and share Size and OwnerText, which give
 * missing text and missing owners a fixed wording.
 */
using System.Text;
using System.Text.Json;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Backend;

/// <summary>
/// How back-end traffic is written to the log: redeem codes never, player records by id and size only, and the
/// answers of server calls by size, since they carry the player's characters, items and wallet.
/// </summary>
public static class BackendLogText
{
    public static string Payload(string rpcId, string? payload)
    {
        if (payload is null)
            return "<none>";
        return rpcId switch
        {
            NakamaConstant.Rpc.MailRedeem => "<redeem code hidden>",
            NakamaConstant.Rpc.CheatSetStorage => StorageWrite(payload),
            _ => payload,
        };
    }

    public static string Answer(IApiRpc answer) =>
        $"rpc {answer.Id}: {Size(answer.Payload)}";

    public static string Record(object? record) => record switch
    {
        null => "<none>",
        CommonResponse response => $"CommonResponse ({response.Result?.Characters?.Count ?? 0} characters, " +
            $"{response.Result?.Items?.Count ?? 0} items, wallet {(response.Result?.UpdatedWallet is { Count: > 0 } ? "changed" : "unchanged")})",
        System.Collections.ICollection collection => $"{record.GetType().Name} ({collection.Count} entries)",
        _ => record.GetType().Name,
    };

    public static string StorageObject(IApiStorageObject storageObject) =>
        $"{storageObject.Collection}/{storageObject.Key} of {OwnerText(storageObject.UserId)}: {Size(storageObject.Value)}";

    /// <summary>
    /// Counts UTF-8 bytes, not characters, so "é" gives "2 bytes". An empty text gives "0 bytes"
    /// and stays distinct from null.
    /// </summary>
    public static string Size(string? text) => text is null ? "no payload" : $"{Encoding.UTF8.GetByteCount(text)} bytes";

    private static string OwnerText(string? userId) => string.IsNullOrEmpty(userId) ? "the system" : userId;

    private static string StorageWrite(string payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            // The object check comes first because TryGetProperty throws InvalidOperationException
            // on other kinds, which the catch below does not cover. Missing or non-text members
            // become null, so the payload [] reads "/ of the system: 2 bytes".
            string? Text(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v)
                && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return $"{Text("Collection")}/{Text("Key")} of {OwnerText(Text("UserId"))}: {Size(payload)}";
        }
        catch (JsonException)
        {
            return Size(payload);
        }
    }
}
