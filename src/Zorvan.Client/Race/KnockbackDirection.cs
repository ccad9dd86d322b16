using System.Numerics;

namespace Zorvan.Client.Race;

/// <summary>
/// The launch direction of a knockback in the camera's yaw frame. Each named side gives the vector opposite to the
/// axis it names: a hit from the left throws the racer to the camera's right.
/// </summary>
public static class KnockbackDirection
{
    public static Vector3 GetKnockbackDirection(KnockbackDirectionEnum direction) => direction switch
    {
        KnockbackDirectionEnum.Left => new Vector3(1, 0, 0),
        KnockbackDirectionEnum.Right => new Vector3(-1, 0, 0),
        KnockbackDirectionEnum.Forward => new Vector3(0, 0, -1),
        KnockbackDirectionEnum.Backward => new Vector3(0, 0, 1),
        _ => Vector3.Zero,
    };
}
