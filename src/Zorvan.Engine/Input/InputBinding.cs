namespace Zorvan.Engine.Input;

/// <summary>One binding of an action as the asset lists it, with an optional run-time override of its path.</summary>
public sealed class InputBinding
{
    public string Name { get; init; } = "";
    public string Id { get; init; } = "";
    public string Path { get; init; } = "";
    public string? OverridePath { get; internal set; }
    public string Interactions { get; init; } = "";
    public string Processors { get; init; } = "";
    /// <summary>Control-scheme groups separated by ';'; empty means every scheme.</summary>
    public string Groups { get; init; } = "";
    public string Action { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    public string EffectivePath => OverridePath ?? Path;

    public bool BelongsToGroup(string? group) =>
        group == null || Groups.Length == 0 || Groups.Split(';').Contains(group, StringComparer.Ordinal);

    public override string ToString() => Name.Length > 0 ? $"{Name} ({EffectivePath})" : EffectivePath;
}
