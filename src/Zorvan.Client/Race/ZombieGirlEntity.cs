using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Race;

/// <summary>The zombie girl: she walks her path, fades out and comes back; a racer she catches is knocked back like by a windmill.</summary>
public class ZombieGirlEntity : WindmillEntity
{
    public ZombieGirlAnimation? ZombTween { get; set; }

    /// <summary>Only for the authoring tools.</summary>
    public Color GizmosColor { get; set; } = Color.White;
}
