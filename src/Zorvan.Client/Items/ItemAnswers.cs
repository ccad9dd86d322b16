using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using System.Text.Json;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// The server decides the wallet and the items: an item call's answer that cannot be read, or that carries bad
/// records, is not trusted. Bad records are dropped with a log line, and the player's record and wallet are read
/// again so the save ends as the server holds it.
/// </summary>
public static class ItemAnswers
{
    public static bool IsUnreadable(Exception exception) =>
        exception is JsonException || exception.InnerException is JsonException || exception is NotSupportedException;

    /// <summary>The answer without its bad records; <paramref name="faulty"/> tells whether anything was wrong with it.</summary>
    public static CommonResponse? Clean(string rpcId, CommonResponse? response, GameDataManager gameData, out bool faulty)
    {
        faulty = false;
        if (response?.Result is not { } result)
        {
            PlatformLog.Warning($"{rpcId} answered without a result");
            faulty = true;
            return response;
        }

        if (result.Items is { } items)
        {
            foreach (var item in items.ToArray())
            {
                if (item is null || string.IsNullOrEmpty(item.InstanceId) || !ItemCategory.HasPrefix(item.ItemId))
                {
                    PlatformLog.Warning($"Skipped a bad item record of {rpcId}: {item?.InstanceId ?? "no instance id"} / {item?.ItemId ?? "no item id"}");
                    items.Remove(item!);
                    faulty = true;
                }
            }
        }

        if (result.Characters is { } characters)
        {
            foreach (var (id, info) in characters.ToArray())
            {
                var known = gameData.MasterDataContainer.CharacterProtoTypes?.ContainsKey(id) == true;
                if (info is null || !known || info.CharacterId != id)
                {
                    PlatformLog.Warning($"Skipped a bad character record of {rpcId}: {id}");
                    characters.Remove(id);
                    faulty = true;
                }
            }
        }

        return response;
    }

    /// <summary>Reads the player's record and wallet again and puts them in place of what the save holds.</summary>
    public static async Task ReadAgainAsync(ItemServices services, string why)
    {
        PlatformLog.Warning("Reading the player again: " + why);
        var backend = services.Backend;
        var info = await backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo);
        await backend.FetchUserAccountAsync();
        if (info is not null)
        {
            services.Save.ReplacePlayerInfoData(info);
        }
    }
}
