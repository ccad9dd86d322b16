using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Race;

/// <summary>The racer templates the match client makes: "Player" for the own racer, "RemotePlayer" for the others.</summary>
public static class RacerTemplates
{
    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(GamingHubClient.PlayerTemplate, () => new GameObject("Player", typeof(PlayerEntity), typeof(PlayerRayCastController)));
        catalog.AddTemplate(GamingHubClient.RemotePlayerTemplate, () => new GameObject("RemotePlayer", typeof(RemotePlayerEntity)));
    }
}
