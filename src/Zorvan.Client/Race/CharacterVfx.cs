using System.Numerics;
using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Particles;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer's particle effects, taken from and given back to the effect pools as its state changes: dash trail,
/// angry aura (after a burst), jump puffs, stumble sparks, shield bubble (after a burst) and, for the own racer,
/// speed lines in front of the camera. Remote racers show the same from their received state. Every effect taken
/// goes back to its own pool; removing a racer gives back only what that racer holds.
/// </summary>
public class CharacterVfx : EntityVfx
{
    public const float DashSpeedRatio = 1.75f;
    public const float SpeedLinesPlanar = 1f;
    public const float SpeedLinesVertical = 1.5f;
    public const float SpeedLinesTweenTime = 0.5f;
    public const float GroundPuffDrop = 0.25f;

    /// <summary>Below this emission a stopping racer's speed lines count as gone.</summary>
    public const float SpeedLinesFloor = 0.01f;

    // Each start burst with the game time it goes back to its pool; checked every update rather than by an awaited
    // delay per burst, so a running race allocates nothing for its jump and landing puffs.
    private readonly List<(string Key, GameObject Effect, double ReturnAt)> startEffects = [];
    private GameObject? dashVfx;
    private GameObject? angryVfx;
    private GameObject? groundJumpVfx;
    private GameObject? airJumpVfx;
    private GameObject? defendVfx;
    private GameObject? hitVfx;
    private GameObject? airAxisSpeedObject;
    private ParticleSpeedFieldModifier? airAxisSpeedVfx;
    private float speedEmit;
    private bool taking;

    /// <summary>The effect service; the one the component was handed unless a source is given.</summary>
    public Func<VfxManager?>? VfxSource { get; set; }

    public GameObject? DashVfx => dashVfx;

    public GameObject? AngryVfx => angryVfx;

    public GameObject? GroundJumpVfx => groundJumpVfx;

    public GameObject? AirJumpVfx => airJumpVfx;

    public GameObject? DefendVfx => defendVfx;

    public GameObject? HitVfx => hitVfx;

    public ParticleSpeedFieldModifier? SpeedLines => airAxisSpeedVfx;

    /// <summary>Start bursts still waiting to go back.</summary>
    public int WaitingStartEffects => startEffects.Count;

    private CharacterEntity? Character => Entity as CharacterEntity;

    protected override void Update()
    {
        var source = Vfx();
        ReturnFinishedBursts(source);
        if (Character is not { PlayerData: not null } character || character.IsDestroyed || source is not { } vfx)
        {
            return;
        }

        var record = character.CharacterGraphic.AnimationStateData;
        if (character.IsSelf)
        {
            HandleSpeedAxisVfx(vfx, record.PlanarSpeed, record.VerticalSpeed);
        }

        HandleDashVfx(vfx, record.PlanarSpeed);
        // The record's flag is what another racer's game receives of an angry dash; the control's own flag adds the
        // dash potion's boost, which each game runs from the racer's effect slots.
        var control = character.CharacterControl;
        HandleAngryVfx(vfx, control.isAngryDashing || control.EffectRecord.IsAngryDashing);
        HandleJumpVfx(vfx, record.IsGrounded, record.IsJumping);
        HandleDoubleJumpVfx(vfx, record.IsDoubleJumping);
        // A hurdle's trip and a windmill's knock are both hits: each shows the hit burst while it lasts.
        HandleObstacleHitVfx(vfx, record.IsStumbling || record.IsKnockback);
        HandleDefendVfx(vfx, character.CharacterControl.EffectRecord.IsShield);
    }

    // Removal gives back what this racer holds, start bursts included; the camera's other children stay.
    protected override void OnDestroy()
    {
        if (Vfx() is not { } vfx)
        {
            return;
        }

        Give(vfx, VfxManager.AirAxisSpeed, ref airAxisSpeedObject);
        airAxisSpeedVfx = null;
        Give(vfx, VfxManager.Dash, ref dashVfx);
        Give(vfx, VfxManager.AuraAngry, ref angryVfx);
        Give(vfx, VfxManager.GroundJump, ref groundJumpVfx);
        Give(vfx, VfxManager.AirJump, ref airJumpVfx);
        Give(vfx, VfxManager.HitObstacle, ref hitVfx);
        Give(vfx, VfxManager.AuraDefend, ref defendVfx);
        foreach (var (key, effect, _) in startEffects)
        {
            vfx.ReturnVfx(key, effect);
        }

        startEffects.Clear();
    }

    private void HandleSpeedAxisVfx(VfxManager vfx, float planarSpeed, float verticalSpeed)
    {
        if (airAxisSpeedObject is null)
        {
            if ((planarSpeed >= SpeedLinesPlanar || verticalSpeed >= SpeedLinesVertical) && Camera.Main is { } camera)
            {
                airAxisSpeedObject = TakeUnder(vfx, VfxManager.AirAxisSpeed, camera.Transform);
                airAxisSpeedVfx = airAxisSpeedObject?.GetComponentInChildren<ParticleSpeedFieldModifier>(true);
                speedEmit = airAxisSpeedVfx?.SpeedEmitCount ?? 0;
            }

            return;
        }

        if (airAxisSpeedVfx is null)
        {
            // Lines without an emission control: they go as soon as the racer stops.
            if (planarSpeed <= 0)
            {
                Give(vfx, VfxManager.AirAxisSpeed, ref airAxisSpeedObject);
            }

            return;
        }

        // Every frame the emission moves a frame's share of the way to the current speed over 0.5 s (what a fresh
        // 0.5-s approach started each frame does, without making one each frame); landing on 0 ends the lines.
        var current = speedEmit;
        var step = Math.Clamp(Time.DeltaTime / SpeedLinesTweenTime, 0, 1);
        var next = current + ((planarSpeed - current) * step);
        if (planarSpeed <= 0 && next < SpeedLinesFloor)
        {
            next = 0;
        }

        SetSpeedLines(next);
    }

    private void SetSpeedLines(float count)
    {
        if (airAxisSpeedVfx is not { } lines)
        {
            return;
        }

        // The emission is set again only when the particles it emits change (it is twice the count, whole).
        var previous = speedEmit;
        speedEmit = count;
        if ((int)(2 * count) != (int)(2 * previous) || count == 0 || lines.SpeedEmitCount == 0)
        {
            lines.SetSpeedEmitCount(count);
        }

        if (count == 0 && Vfx() is { } vfx)
        {
            Give(vfx, VfxManager.AirAxisSpeed, ref airAxisSpeedObject);
            airAxisSpeedVfx = null;
        }
    }

    private void HandleDashVfx(VfxManager vfx, float planarSpeed)
    {
        if (dashVfx is null)
        {
            if (planarSpeed >= DashSpeedRatio)
            {
                dashVfx = TakeUnder(vfx, VfxManager.Dash, Transform);
            }
        }
        else if (planarSpeed < DashSpeedRatio)
        {
            Give(vfx, VfxManager.Dash, ref dashVfx);
        }
    }

    private void HandleAngryVfx(VfxManager vfx, bool isAngryDashing)
    {
        if (angryVfx is null)
        {
            if (isAngryDashing)
            {
                StartBurst(vfx, VfxManager.ActiveAngry, playFirst: false);
                angryVfx = TakeUnder(vfx, VfxManager.AuraAngry, Transform);
            }
        }
        else if (!isAngryDashing)
        {
            Give(vfx, VfxManager.AuraAngry, ref angryVfx);
        }
    }

    private void HandleJumpVfx(VfxManager vfx, bool isGrounded, bool isJumping)
    {
        if (groundJumpVfx is null)
        {
            if (isGrounded && isJumping)
            {
                groundJumpVfx = TakeAt(vfx, VfxManager.GroundJump, Transform.Position - new Vector3(0, GroundPuffDrop, 0));
            }
        }
        else if (!isJumping)
        {
            Give(vfx, VfxManager.GroundJump, ref groundJumpVfx);
        }
    }

    private void HandleDoubleJumpVfx(VfxManager vfx, bool isDoubleJumping)
    {
        if (airJumpVfx is null)
        {
            if (isDoubleJumping)
            {
                airJumpVfx = TakeAt(vfx, VfxManager.AirJump, Transform.Position);
            }
        }
        else if (!isDoubleJumping)
        {
            Give(vfx, VfxManager.AirJump, ref airJumpVfx);
        }
    }

    private void HandleObstacleHitVfx(VfxManager vfx, bool isStumbling)
    {
        if (hitVfx is null)
        {
            if (isStumbling)
            {
                hitVfx = TakeAt(vfx, VfxManager.HitObstacle, Transform.Position);
                FirstParticle(hitVfx)?.Play();
            }
        }
        else if (!isStumbling)
        {
            Give(vfx, VfxManager.HitObstacle, ref hitVfx);
        }
    }

    private void HandleDefendVfx(VfxManager vfx, bool isShield)
    {
        if (defendVfx is null)
        {
            if (isShield)
            {
                StartBurst(vfx, VfxManager.ActiveDefend, playFirst: true);
                defendVfx = TakeUnder(vfx, VfxManager.AuraDefend, Transform);
                FirstParticle(defendVfx)?.Play();
            }
        }
        else if (!isShield)
        {
            Log.Info("Return Defend Vfx");
            Give(vfx, VfxManager.AuraDefend, ref defendVfx);
        }
    }

    // A start burst lives for its first particle system's duration (game time), then goes back to its pool.
    private void StartBurst(VfxManager vfx, string key, bool playFirst)
    {
        var burst = TakeUnder(vfx, key, Transform);
        if (burst is null)
        {
            return;
        }

        var particle = FirstParticle(burst);
        if (playFirst)
        {
            particle?.Play();
        }

        startEffects.Add((key, burst, Time.TimeSinceStart + Math.Max(0, particle?.Duration ?? 0)));
    }

    private void ReturnFinishedBursts(VfxManager? vfx)
    {
        for (var i = startEffects.Count - 1; i >= 0; i--)
        {
            var (key, burst, returnAt) = startEffects[i];
            if (Time.TimeSinceStart < returnAt)
            {
                continue;
            }

            startEffects.RemoveAt(i);
            if (vfx is { IsDestroyed: false })
            {
                vfx.ReturnVfx(key, burst);
            }
        }
    }

    // Pooled effects come at once. An effect that would load later is not waited for: it goes back on arrival.
    private GameObject? TakeUnder(VfxManager vfx, string key, Transform parent)
    {
        if (vfx.TryTakePooled(key, parent, out var pooled))
        {
            return pooled;
        }

        var pending = vfx.GetVfxAsync(key, parent);
        if (pending.IsCompletedSuccessfully)
        {
            return pending.Result;
        }

        GiveBackLateAsync(vfx, key, pending!).Forget(key);
        return null;
    }

    private GameObject? TakeAt(VfxManager vfx, string key, Vector3 position)
    {
        if (vfx.TryTakePooled(key, null, out var pooled))
        {
            pooled.Transform.Position = position;
            return pooled;
        }

        var pending = vfx.GetVfxAsync(key);
        if (!pending.IsCompletedSuccessfully)
        {
            GiveBackLateAsync(vfx, key, pending).Forget(key);
            return null;
        }

        if (pending.Result is { } effect)
        {
            effect.Transform.Position = position;
        }

        return pending.Result;
    }

    private async Task GiveBackLateAsync(VfxManager vfx, string key, Task<GameObject?> pending)
    {
        if (!taking)
        {
            taking = true;
            Log.Warning($"Effect '{key}' has no pool; it is not shown.");
        }

        if (await pending is { } late && !vfx.IsDestroyed)
        {
            vfx.ReturnVfx(key, late);
        }
    }

    private static ParticleSystem? FirstParticle(GameObject? effect) => effect?.GetComponentInChildren<ParticleSystem>(true);

    private static void Give(VfxManager vfx, string key, ref GameObject? held)
    {
        if (held is null)
        {
            return;
        }

        if (!vfx.IsDestroyed)
        {
            vfx.ReturnVfx(key, held);
        }

        held = null;
    }

    private VfxManager? Vfx() => VfxSource is { } source ? source() : VfxManager;
}
