namespace Zorvan.Engine.UI;

/// <summary>The system clipboard as text fields see it; the window backend supplies the real one.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
