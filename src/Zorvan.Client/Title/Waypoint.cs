using Zorvan.Engine;

namespace Zorvan.Client.Title;

/// <summary>One walk of the title animation: from <see cref="Point1"/> to <see cref="Point2"/> in <see cref="Duration"/> seconds.</summary>
public sealed record Waypoint(Transform Point1, Transform Point2, float Duration);
