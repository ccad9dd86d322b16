namespace Zorvan.Client.Content;

/// <summary>One row of a text table.</summary>
public sealed record LocalizationEntry(string key, string content);
