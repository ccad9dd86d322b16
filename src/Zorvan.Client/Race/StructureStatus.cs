namespace Zorvan.Client.Race;

/// <summary>A track obstacle's stat component: obstacles have no stats of their own.</summary>
public class StructureStatus : EntityStatus;
