namespace Zorvan.Shared.Nakama;

/// <summary>One equip rule: key = item prototype id + "_" + character id; content is a note the test never reads.</summary>
public class ModelConditionEntry
{
    public string? key;
    public string? content;
}
