namespace Zorvan.Client.Race;

/// <summary>A thorn on a roller platform: it knocks a racer back the way its platform turns.</summary>
public class RollerEntityThorn : WindmillEntity
{
    public RollerEntityPlatform? Platform { get; set; }

    public KnockbackDirectionEnum GetKnockbackDirectionEnum() => Platform?.Direction switch
    {
        RollerDirection.Left => KnockbackDirectionEnum.Left,
        RollerDirection.Right => KnockbackDirectionEnum.Right,
        _ => KnockbackDirectionEnum.None,
    };

    protected override void Start()
    {
        base.Start();
        Platform ??= Transform.Parent?.GameObject.GetComponentInParent<RollerEntityPlatform>();
        KnockbackDirection = GetKnockbackDirectionEnum();
    }
}
