namespace Zorvan.Engine.Text;

/// <summary>One laid-out line: characters [Start, End) of the plain text, its top, baseline and height, its ink start and width.</summary>
public readonly record struct TextLine(int Start, int End, float Top, float Baseline, float Height, float X, float Width);
