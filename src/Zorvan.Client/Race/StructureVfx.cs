namespace Zorvan.Client.Race;

/// <summary>A track obstacle's particle-effect component.</summary>
public class StructureVfx : EntityVfx;
