using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>
/// Boosts the track gives a racer until the racer's own gauge and boost operations take their place: a speed pad's
/// timed extra speed and a spring's throw, both written into the racer's effect record that its movement reads.
/// </summary>
internal static class CharacterControlObstacleSeam
{
    public static async Task SpeedPad(this CharacterControl control, float duration, float speed)
    {
        control.speedPadSpeed = speed;
        control.EffectRecord.IsSpeedPad = true;
        await Frames.Delay(duration);
        control.EffectRecord.IsSpeedPad = false;
    }

    public static void Spring(this CharacterControl control, float force) => control.EffectRecord.SpringForce = force;

    public static void DeductedDashGauge(this CharacterControl control) => Log.Debug($"{control.GameObject.Name}: dash gauge -1 waits for the racer's gauges.");

    public static void AddAngryGauge(this CharacterControl control) => Log.Debug($"{control.GameObject.Name}: angry gauge +1 waits for the racer's gauges.");
}
