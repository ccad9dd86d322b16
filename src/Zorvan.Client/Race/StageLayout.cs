using System.Text.Json;

namespace Zorvan.Client.Race;

/// <summary>
/// Where a stage description keeps the parts of its track, as paths of object names below the stage's own object.
/// Descriptions are read top-down, so the stage finds its parts once the whole tree is built.
/// </summary>
public sealed record StageLayout
{
    public string RaceLine { get; init; } = "Lines/RaceLine";

    public string InnerLine { get; init; } = "Lines/InnerLine";

    public string OuterLine { get; init; } = "Lines/OuterLine";

    public string ProjectorTarget { get; init; } = "ProjectorTarget";

    /// <summary>Every checkpoint below it belongs to the track.</summary>
    public string CheckPoints { get; init; } = "CheckPoints";

    public string StartLine { get; init; } = "CheckPoints/Start";

    /// <summary>The goal of an open course; a circuit's goal is its start line.</summary>
    public string? GoalLine { get; init; }

    /// <summary>Its children, in order, are the spawn poses.</summary>
    public string SpawnPoints { get; init; } = "SpawnPoints";

    public string Cameras { get; init; } = "Cameras";

    /// <summary>The layout a <c>Stage</c> component's properties give; a path that is not a non-empty string is a <see cref="FormatException"/>.</summary>
    public static StageLayout Read(JsonElement properties)
    {
        string? Path(string name) =>
            !properties.TryGetProperty(name, out var value) ? null
            : value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text
            : throw new FormatException($"'{name}' must be a non-empty string.");
        var layout = new StageLayout();
        return layout with
        {
            RaceLine = Path("raceLine") ?? layout.RaceLine,
            InnerLine = Path("innerLine") ?? layout.InnerLine,
            OuterLine = Path("outerLine") ?? layout.OuterLine,
            ProjectorTarget = Path("projectorTarget") ?? layout.ProjectorTarget,
            CheckPoints = Path("checkPoints") ?? layout.CheckPoints,
            StartLine = Path("start") ?? layout.StartLine,
            GoalLine = Path("goal"),
            SpawnPoints = Path("spawnPoints") ?? layout.SpawnPoints,
            Cameras = Path("cameras") ?? layout.Cameras,
        };
    }
}
