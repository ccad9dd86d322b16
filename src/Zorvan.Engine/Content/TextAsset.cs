namespace Zorvan.Engine.Content;

/// <summary>A text file of the content, by the name of its address.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Name;
}
