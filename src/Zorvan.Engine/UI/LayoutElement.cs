namespace Zorvan.Engine.UI;

/// <summary>Overrides the size layout groups and fitters see for an object; a negative value means no override.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
}
