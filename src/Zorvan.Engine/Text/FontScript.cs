namespace Zorvan.Engine.Text;

/// <summary>The font families text is drawn with; each character picks one by its script.</summary>
public enum FontScript
{
    Latin,
    Thai,
}
