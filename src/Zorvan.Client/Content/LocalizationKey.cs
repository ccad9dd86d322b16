namespace Zorvan.Client.Content;

/// <summary>Which text of a key: its own, or its description ("{key}_des").</summary>
public enum LocalizationKey
{
    Default = 0,
    Description = 1,
}
