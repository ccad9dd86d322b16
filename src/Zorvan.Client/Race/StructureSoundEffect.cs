namespace Zorvan.Client.Race;

/// <summary>A track object's positional sounds: the hurdle and windmill hits (variant 01 or 02), the spring, and a kind's own file.</summary>
public class StructureSoundEffect : EntitySoundEffect
{
    public const float HitMinDistance = 1;
    public const float HitMaxDistance = 15;
    public const float SpringMaxDistance = 25;

    public void PlayHitHurdleSoundEffect(double random) => PlayHit(StructureSounds.HitHurdle, random);

    public void PlayHitWindmillSoundEffect(double random) => PlayHit(StructureSounds.HitWindmill, random);

    /// <summary>The spring is louder than the other obstacles: twice the effects volume.</summary>
    public void PlaySpringSoundEffect() =>
        PlayEntitySoundEffect(StructureSounds.Spring, HitMinDistance, SpringMaxDistance, 2 * CurrentSfxVolume, isLoop: false);

    private void PlayHit(string format, double random) =>
        PlayEntitySoundEffect(StructureSounds.Variant(format, random), HitMinDistance, HitMaxDistance, -1, isLoop: false);
}
