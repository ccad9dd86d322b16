using Zorvan.Engine;

namespace Zorvan.Client.Rooms;

/// <summary>A widget standing in the world at the root of the scene goes when the object it stands over goes.</summary>
public sealed class WorldWidgetOwner : Behaviour
{
    public Transform? Owner { get; set; }

    protected override void LateUpdate()
    {
        if (Owner is not null && !Owner.IsAlive())
        {
            Destroy(GameObject);
        }
    }
}
