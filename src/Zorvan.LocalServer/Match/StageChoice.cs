using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// The stage a room gets when nobody chose one (a quick join, a create without a stage): the first stage of the
/// stage master data, in file order, that is enabled and current and has a rule row; the fixed fallback when the
/// file cannot be read or offers none.
/// </summary>
public sealed class StageChoice(MatchServerOptions options, TimeProvider time, ILogger<StageChoice> logger)
{
    public const string FallbackStageId = "stage0002";

    public string DefaultStageId()
    {
        if (options.StagePrototypesFile is not { } file)
            return FallbackStageId;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            var now = time.GetUtcNow();
            foreach (var stage in document.RootElement.GetProperty("StagePrototypes").EnumerateObject())
            {
                if (IsCurrent(stage.Value, now) && IsKnown(stage.Name))
                    return stage.Name;
            }
            logger.LogWarning("The stage master data {File} offers no current stage; rooms get {Stage}.", file, FallbackStageId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            logger.LogWarning("The stage master data {File} cannot be read ({Reason}); rooms get {Stage}.", file, e.Message, FallbackStageId);
        }
        return FallbackStageId;
    }

    /// <summary>A stage a room may be set to: one with a rule row of its own ("default" is the rows' fallback, no stage).</summary>
    public static bool IsKnown(string stageId) =>
        stageId != "default" && HardedCodeStageData.StageData.ContainsKey(stageId);

    private static bool IsCurrent(JsonElement stage, DateTimeOffset now) =>
        stage.TryGetProperty("AvailableInfo", out var available)
        && available.TryGetProperty("Enable", out var enable) && enable.ValueKind == JsonValueKind.True
        && available.GetProperty("StartAt").GetDateTimeOffset() < now
        && now < available.GetProperty("EndAt").GetDateTimeOffset();
}
