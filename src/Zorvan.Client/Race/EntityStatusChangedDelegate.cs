namespace Zorvan.Client.Race;

/// <summary>A stat layer was added or removed; one of the two is always null.</summary>
public delegate void EntityStatusChangedDelegate(GameplayStatus? add, GameplayStatus? remove);
