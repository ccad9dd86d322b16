using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// Gives a resource to a player: a currency to the wallet, experience and running points to the statuses (the level
/// following the level table), a character to the roster, anything else as an item.
/// </summary>
public static class ResourceGrant
{
    public static bool IsCurrency(Resource resource) =>
        resource.Category == CurrencyConstant.Currency && resource.Type == CurrencyConstant.Currency && !string.IsNullOrEmpty(resource.Id);

    public static void Give(GameCallContext context, Resource resource)
    {
        if (string.IsNullOrEmpty(resource.Id) || resource.Amount <= 0) return;
        if (IsCurrency(resource)) context.Player.AddCurrency(resource.Id, resource.Amount);
        else if (resource.Category == RewardTypeConstant.Exp) context.Player.AddExperience(resource.Amount, context.Services.MasterData.Levels(context.Db));
        else if (resource.Category == RewardTypeConstant.Point) context.Player.AddPoints(resource.Amount);
        else if (context.Services.MasterData.Characters(context.Db).ContainsKey(resource.Id)) context.Player.AddCharacter(resource.Id);
        else context.Player.AddItem(resource.Id, resource.Amount, context.Now);
    }
}
