using System.Numerics;
using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Race;

/// <summary>
/// A windmill and its kin (thorns, the zombie girl, the vase, axes and coffins): a racer it catches is knocked back
/// for a second with the obstacle's direction and force, loses a dash and gains anger; an angry dash only shakes.
/// </summary>
public class WindmillEntity : StructureEntity
{
    public const float knockbackDuration = 1.0f;

    protected override bool ActsOnHit => true;

    public KnockbackDirectionEnum KnockbackDirection { get; set; } = KnockbackDirectionEnum.Backward;

    /// <summary>y is the launch's vertical speed, z its speed along the knockback's direction.</summary>
    public Vector3 KnockbackForce { get; set; } = new(0, 2, 10);

    public const float WhirlingMinDistance = 1f;
    public const float WhirlingMaxDistance = 15f;

    private AudioClip? whirlingClip;

    /// <summary>The file of the looping whirr the windmill plays where it stands, set by the template; none is silent.</summary>
    public string? WhirlingSound { get; set; }

    /// <summary>The looping positional source of the whirr, made when the windmill starts with a sound named.</summary>
    public AudioSourceComponent? WhirlingOriginSoundPosition { get; private set; }

    [Service(Required = false)]
    public SoundManager? SoundManager { get; set; }

    /// <summary>The settings' effects volume as a gain, master left out; silent while effects are switched off.</summary>
    public static float WhirlingVolume(AudioManager? audio) => audio is null ? 1f : audio.IsSfxOn ? Decibels.ToLinear(audio.SfxVolume) : 0f;

    private AudioManager? Audio => SoundManager?.AudioManager;

    protected override void Start()
    {
        base.Start();
        if (string.IsNullOrEmpty(WhirlingSound))
        {
            return;
        }
        var holder = new GameObject("WhirlingOrigin");
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        WhirlingOriginSoundPosition = holder.AddComponent<AudioSourceComponent>();
        var source = WhirlingOriginSoundPosition.Source;
        source.Volume = WhirlingVolume(Audio);
        source.SpatialBlend = 1;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = WhirlingMinDistance;
        source.MaxDistance = WhirlingMaxDistance;
        source.Loop = true;
        StartWhirling(source, WhirlingSound).Forget("Starting a windmill's whirr");
    }

    // The volume follows the settings, so a player who turns effects down mid-race turns the windmills down too.
    protected override void Update()
    {
        base.Update();
        if (WhirlingOriginSoundPosition is { } origin)
        {
            origin.Source.Volume = WhirlingVolume(Audio);
        }
    }

    protected override void OnDestroy()
    {
        if (whirlingClip is not null)
        {
            ContentCatalog.Of(Host).Release(whirlingClip);
            whirlingClip = null;
        }
        base.OnDestroy();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        whirlingClip = null;
        WhirlingOriginSoundPosition = null;
    }

    private async Task StartWhirling(AudioSource source, string file)
    {
        var clip = await AddressableManager.LoadAssetAsync<AudioClip>(SoundFiles.GetResultAddress(file));
        if (clip is null)
        {
            Log.Warning($"Windmill '{GameObject.Name}': its whirr '{file}' has no sound file; it turns silently.");
            return;
        }
        if (!this.IsAlive())
        {
            ContentCatalog.Of(Host).Release(clip);
            return;
        }
        whirlingClip = clip;
        source.Clip = clip;
        source.Play();
    }

    public override bool PlayerHit(PlayerEntity player)
    {
        if (!base.PlayerHit(player) || IsProtected(player))
        {
            return false;
        }
        CameraControl?.Shake(0.5f, 0.3f);
        var control = player.CharacterControl;
        if (control.isAngryDashing)
        {
            return true;
        }
        player.CharacterStateMachine.ChangeStateToKnockback(KnockbackDirection, knockbackDuration, new Vector2(KnockbackForce.Y, KnockbackForce.Z));
        control.DeductedDashGauge();
        control.AddAngryGauge();
        player.OnHitObstacleAsync(this).Forget("Reporting a windmill hit");
        PlayHitSound(StructureSounds.HitWindmill);
        return true;
    }
}
