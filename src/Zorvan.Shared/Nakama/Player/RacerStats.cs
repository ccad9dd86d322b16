namespace Zorvan.Shared.Nakama;

/// <summary>
/// The stats a character races with: its prototype's stat block plus what every item it wears adds. The game shows
/// them and the match server races them through this one rule, so the two never disagree.
/// </summary>
public static class RacerStats
{
    /// <summary>Largest value a stat may take; beyond it, or below zero, a record is damaged rather than a character.</summary>
    public const float MaxStatValue = 10_000f;

    /// <summary>Adds the five values an item carries; zeros leave their stat alone.</summary>
    public static void AddBonus(PlayerStatusInstanceData bonus, in BaseStatus add)
    {
        ArgumentNullException.ThrowIfNull(bonus);
        if (add.MaxSpeed != 0) bonus.MaxSpeed += add.MaxSpeed;
        if (add.Acceleration != 0) bonus.Acceleration += add.Acceleration;
        if (add.Control != 0) bonus.Control += add.Control;
        if (add.Dash != 0) bonus.Dash += add.Dash;
        if (add.Angry != 0) bonus.Angry += add.Angry;
    }

    /// <summary>
    /// The character's stats with <paramref name="bonus"/> added to its five base stats. Gauges, multipliers and the
    /// turn and dash variables are the character's own; the movement tuning no prototype carries keeps the record's
    /// defaults.
    /// </summary>
    public static PlayerStatusInstanceData Sum(Status character, PlayerStatusInstanceData bonus)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(bonus);
        var own = character.Base;
        return new PlayerStatusInstanceData
        {
            MaxSpeed = own.MaxSpeed + bonus.MaxSpeed,
            Acceleration = own.Acceleration + bonus.Acceleration,
            Control = own.Control + bonus.Control,
            Dash = own.Dash + bonus.Dash,
            Angry = own.Angry + bonus.Angry,
            DashGauge = character.Dash.Gauge,
            DashMultiplier = character.Dash.Multiplier,
            DashDuration = character.Dash.Duration,
            AngryGauge = character.Angry.Gauge,
            AngryMultiplier = character.Angry.Multiplier,
            AngryDuration = character.Angry.Duration,
            RotationVariable = character.RotationVariable,
            DashVariable = character.DashVariable,
        };
    }

    /// <summary>True when every stat is a finite number from 0 to <see cref="MaxStatValue"/> and the racer can move.</summary>
    public static bool IsRaceable(PlayerStatusInstanceData stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ReadOnlySpan<float> all =
        [
            stats.WalkSpeed, stats.MaxJumpHeight, stats.MaxJumpTime, stats.FallMultiplier, stats.MaxSpeed, stats.Acceleration,
            stats.Control, stats.Dash, stats.DashGauge, stats.DashMultiplier, stats.DashDuration, stats.Angry, stats.AngryGauge,
            stats.AngryMultiplier, stats.AngryDuration, stats.RotationVariable, stats.DashVariable,
        ];
        foreach (var value in all)
        {
            if (!float.IsFinite(value) || value < 0 || value > MaxStatValue) return false;
        }
        return stats.MaxSpeed > 0 && stats.MaxJumpTime > 0;
    }

    /// <summary>True when every value an item adds is finite and no larger than a stat may be.</summary>
    public static bool IsSaneBonus(in BaseStatus add) =>
        IsSane(add.MaxSpeed) && IsSane(add.Acceleration) && IsSane(add.Control) && IsSane(add.Dash) && IsSane(add.Angry);

    private static bool IsSane(float value) => float.IsFinite(value) && Math.Abs(value) <= MaxStatValue;
}
