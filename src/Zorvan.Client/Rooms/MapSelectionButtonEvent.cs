namespace Zorvan.Client.Rooms;

/// <summary>A tapped room row: the room's id and the row.</summary>
public delegate void MapSelectionButtonEvent(Guid roomId, MatchSelectionButton row);
