namespace Zorvan.Client.Race;

/// <summary>A track obstacle's two-state machine: Idle (hittable) and Stumble (the server's cooldown).</summary>
public class StructureStateMachine : EntityStateMachine;
