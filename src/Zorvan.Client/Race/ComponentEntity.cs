namespace Zorvan.Client.Race;

/// <summary>
/// An entity whose components live on its own object: one of each kind, the one the template carries or else a new
/// base component. Kinds with components of their own put them on the template.
/// </summary>
public abstract class ComponentEntity : Entity
{
    private EntityStatus? status;
    private EntityControl? control;
    private EntityGraphic? graphic;
    private EntityEffect? effect;
    private EntityStateMachine? stateMachine;
    private EntityVfx? vfx;

    public override EntityStatus Status => status ??= GetComponent<EntityStatus>() ?? AddComponent<EntityStatus>();

    public override EntityControl Control => control ??= GetComponent<EntityControl>() ?? AddComponent<EntityControl>();

    public override EntityGraphic Graphic => graphic ??= GetComponent<EntityGraphic>() ?? AddComponent<EntityGraphic>();

    public override EntityEffect Effect => effect ??= GetComponent<EntityEffect>() ?? AddComponent<TrackedEffect>();

    public override EntityStateMachine StateMachine => stateMachine ??= GetComponent<EntityStateMachine>() ?? AddComponent<EntityStateMachine>();

    public override EntityVfx? EntityVfx => vfx ??= GetComponent<EntityVfx>();
}
