using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer's sounds, heard from where it runs: footsteps, jumps, a whoosh when a dash or an angry dash begins, a
/// wind loop that follows its speed while either lasts, and the sound of each item effect that acts on it.
/// </summary>
public class CharacterSoundEffect : EntitySoundEffect
{
    public const int SourceCount = 10;
    public const float WindMaxVolume = 0.1f;
    public const float FootstepVolume = 0.6f;

    /// <summary>The clips every racer needs at once; footsteps load on first use.</summary>
    public static readonly string[] PreloadedSounds =
    [
        SoundFiles.jump, SoundFiles.doubleJump, SoundFiles.useDash, SoundFiles.useAngry, SoundFiles.isDashing,
        SoundFiles.useItem01, SoundFiles.useItem02, SoundFiles.useItem03, SoundFiles.useItem04,
    ];

    private static readonly string[] FootstepAddresses = MakeFootstepAddresses();
    private static readonly string WindAddress = SoundFiles.GetResultAddress(SoundFiles.isDashing);

    private CharacterEntity? characterEntity;
    private bool sfxDashing;
    private bool sfxAngryDashing;
    private AudioSource? loopingSource;
    private bool isLoopingPlay;

    /// <summary>A uniform number in 0..1 for the footstep choice.</summary>
    public Func<float> RandomValue { get; set; } = static () => Random.Shared.NextSingle();

    public CharacterEntity? Character => characterEntity;

    public AudioSource? LoopingSource => loopingSource;

    public bool IsLoopingPlay => isLoopingPlay;

    public async Task InitializeAsync(Entity entity)
    {
        Initialize(SourceCount);
        characterEntity = entity as CharacterEntity;
        await PreloadSfxAsync(PreloadedSounds);
        loopingSource = PlayEntitySfxAsyncGetSource(WindAddress, 1, 25, 0, false);
        if (loopingSource is not null)
        {
            loopingSource.Stop();
            ReleaseSource(loopingSource);
            loopingSource = null;
        }
    }

    public static string FootstepAddress(int number) => FootstepAddresses[number - 1];

    /// <summary>The footstep number for a draw in 0..1: 1 to 5.</summary>
    public static int FootstepNumber(float draw) => (int)(Math.Clamp(draw, 0, 1) * 4.9f) + 1;

    public void PlayFootstep() =>
        PlayEntitySfxAsync(FootstepAddress(FootstepNumber(RandomValue())), 1, 15, FootstepVolume * CurrentSfxVolume, false)
            .Forget("Footstep");

    public void PlayJump() => PlayEntitySoundEffect(SoundFiles.jump, 1, 7.5f, -1, false);

    public void PlayDoubleJump() => PlayEntitySoundEffect(SoundFiles.doubleJump, 1, 7.5f, -1, false);

    public void PlayIsDashing() => PlayEntitySoundEffect(SoundFiles.useDash, 1, 25, -1, false);

    public void PlayIsAngryDashing() => PlayEntitySoundEffect(SoundFiles.useAngry, 1, 25, -1, false);

    public void PlayIsUsingAngryPotion() => PlayEntitySoundEffect(SoundFiles.useItem02, 1, 20, -1, false);

    public void PlayIsUsingDashPotion() => PlayEntitySoundEffect(SoundFiles.useItem01, 1, 20, -1, false);

    public void PlayUsingShieldPotion() => PlayEntitySoundEffect(SoundFiles.useItem03, 1, 20, -1, false);

    public void PlayBlindingEffect() => PlayEntitySoundEffect(SoundFiles.useItem04, 1, 20, -1, false);

    /// <summary>The sound of an item effect that acted on this racer; Unknown and None play nothing.</summary>
    public void PlayEffect(EntityEffectState currentState)
    {
        switch (currentState)
        {
            case EntityEffectState.AngryPotion:
                PlayIsUsingAngryPotion();
                break;
            case EntityEffectState.DashPotion:
                PlayIsUsingDashPotion();
                break;
            case EntityEffectState.ShieldPotion:
                PlayUsingShieldPotion();
                break;
            case EntityEffectState.Masked:
                PlayBlindingEffect();
                break;
        }
    }

    /// <summary>Starts the wind loop on a fresh source, or pauses it; a paused loop keeps its source until the next one starts.</summary>
    public void PlayDashingSound(bool isDashing)
    {
        if (isDashing)
        {
            if (!isLoopingPlay)
            {
                ReleaseSource(loopingSource);
                loopingSource = PlayEntitySfxAsyncGetSource(WindAddress, 1, 25, WindMaxVolume, true);
            }

            return;
        }

        if (isLoopingPlay && loopingSource is { IsPlaying: true } source)
        {
            source.Pause();
        }
    }

    protected override void Update()
    {
        base.Update();
        if (characterEntity is null || characterEntity.IsDestroyed)
        {
            return;
        }

        var effects = characterEntity.CharacterControl.EffectRecord;
        if (effects.IsDashing && !sfxDashing)
        {
            PlayIsDashing();
        }

        sfxDashing = effects.IsDashing;
        if (effects.IsAngryDashing)
        {
            if (!sfxAngryDashing)
            {
                PlayIsAngryDashing();
            }

            sfxAngryDashing = true;
        }
        else
        {
            sfxAngryDashing = false;
            if (!sfxDashing)
            {
                PlayDashingSound(false);
                isLoopingPlay = false;
                return;
            }
        }

        PlayDashingSound(true);
        isLoopingPlay = true;
        var volume = Math.Clamp(characterEntity.CharacterControl.MoveSpeed * CurrentSfxVolume, 0, WindMaxVolume);
        DynamicSound(loopingSource, volume);
    }

    private static string[] MakeFootstepAddresses()
    {
        var addresses = new string[SoundFiles.FootstepVariants];
        for (var i = 0; i < addresses.Length; i++)
        {
            addresses[i] = SoundFiles.GetResultAddress(SoundFiles.Variant(SoundFiles.footstep, i + 1));
        }

        return addresses;
    }
}
