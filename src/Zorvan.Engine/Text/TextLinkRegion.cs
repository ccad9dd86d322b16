namespace Zorvan.Engine.Text;

/// <summary>Where a link's text lies on one line; a link wrapped over lines has one region per line.</summary>
public readonly record struct TextLinkRegion(string LinkId, TextBox Box);
