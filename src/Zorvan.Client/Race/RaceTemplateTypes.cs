using Zorvan.Engine;
using Zorvan.Engine.Templates;

namespace Zorvan.Client.Race;

/// <summary>The race's components as templates name them: the waiting room's lobby platform.</summary>
public static class RaceTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<StageLobby>("StageLobby")
            .Reference<Transform>("spawnPoint", (c, r) => c.SpawnPoint = r);
    }
}
