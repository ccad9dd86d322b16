namespace Zorvan.Engine.UI;

/// <summary>A clipboard that lives in the process: for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;

    public string GetText() => this.text;

    public void SetText(string text) => this.text = text ?? string.Empty;
}
