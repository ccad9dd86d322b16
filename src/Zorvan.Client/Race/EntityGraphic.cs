using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>Base of an entity's graphic: the model chosen by an identifier and the animation it drives.</summary>
public class EntityGraphic : Behaviour
{
    public Animator? Animator { get; protected set; }

    public Entity? Entity { get; private set; }

    public string? Id { get; private set; }

    public AnimationStateData AnimationStateData { get; private set; } = new();

    public EntityEffect? Effect => Entity?.Effect;

    public virtual void Initialize(string id, Entity entity)
    {
        Id = id;
        Entity = entity;
    }

    public virtual Task LoadGraphicAsync() => Task.CompletedTask;

    public virtual Task RemoveGraphic() => Task.CompletedTask;

    /// <summary>A graphic with a rig finds the animation it drives here; the base has none.</summary>
    public virtual void SetAnimator()
    {
    }

    public virtual void ReceiveData(AnimationStateData animationStateData) =>
        AnimationStateData = animationStateData ?? throw new ArgumentNullException(nameof(animationStateData));

    protected override void Update()
    {
        if (Entity.IsAlive() && Effect.IsAlive() && Animator is not null)
        {
            HandleAnimation();
        }
    }

    protected virtual void HandleAnimation()
    {
    }
}
