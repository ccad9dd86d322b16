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

    public IReadOnlyList<string> Paths => [RaceLine, InnerLine, OuterLine, ProjectorTarget, CheckPoints, StartLine, SpawnPoints, Cameras, .. GoalLine is null ? Array.Empty<string>() : [GoalLine]];
}
