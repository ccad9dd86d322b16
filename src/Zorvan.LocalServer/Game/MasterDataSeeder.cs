using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// Writes the master-data documents of the seed folder's <c>static/</c> into the "Static" collection (public read,
/// server write) at every start, so edited content is served after a restart. Redeem codes never reach it.
/// </summary>
public static class MasterDataSeeder
{
    public static void Seed(BackendDatabase database, StorageService storage, string? contentDirectory, ILogger logger)
    {
        var folder = contentDirectory is null ? null : Path.Combine(contentDirectory, "static");
        if (folder is null || !Directory.Exists(folder))
        {
            logger.LogWarning("No master data found under {Folder}; the Static collection stays as it is", folder ?? "(no content folder)");
            return;
        }
        foreach (var path in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var key = Path.GetFileNameWithoutExtension(path);
            JsonNode? document;
            try
            {
                document = JsonNode.Parse(File.ReadAllText(path));
            }
            catch (JsonException e)
            {
                logger.LogError(e, "Master data {Path} is not valid JSON; skipped", path);
                continue;
            }
            if (document is not JsonObject root)
            {
                logger.LogError("Master data {Path} is not a JSON object; skipped", path);
                continue;
            }
            // Codes would let every player read every code: they live in the server's own seed data.
            if (key == NakamaConstant.Key.MailPrototypes) root.Remove(nameof(MailPrototypes.RedeemCodes));
            var text = root.ToJsonString(NakamaJson.Options);
            database.Write(db => storage.Upsert(db, NakamaConstant.Collection.Static, key, StorageObject.SystemUserId, text,
                StoragePermissions.PublicRead, StoragePermissions.NoWrite));
        }
    }
}
