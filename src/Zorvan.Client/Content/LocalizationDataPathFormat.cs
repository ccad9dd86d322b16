namespace Zorvan.Client.Content;

/// <summary>The file names of each language's text tables, in load order; {0} is the language's name.</summary>
public static class LocalizationDataPathFormat
{
    private static readonly string[] Local = ["{0}CharacterLocalizationData", "{0}PreloadLocalizationData"];
    private static readonly string[] Remote =
        ["{0}LeaderboardLocalizationData", "{0}MainGameLocalizationData", "{0}StageLocalizationData", "{0}ItemLocalizationData"];

    public static IReadOnlyList<string> GetLocalDataPathFormats() => Local;

    public static IReadOnlyList<string> GetRemoteDataPathFormats() => Remote;
}
