/*
 * Connects the component names a stage description uses to their classes, and gives most of them a
 * callback that copies JSON properties onto the component. Register holds the whole table;
 * Knockback and Timing are callbacks shared by related kinds, while Float, Enum and SoundName read
 * and check single values. A missing property usually keeps the value the component already has,
 * so the defaults live in the component classes. A value that one of the three readers refuses
 * raises a FormatException naming the property. Nothing is stored here: the results go to the
 * registry and to the components passed in.
 */
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Race;

/// <summary>
/// The track objects a stage description may name, with their settings: the obstacle kinds, their animations, the
/// fading and spike floors with their trigger areas, and the authoring aids. Parts an object refers to are found by
/// convention: a kind's model is its child "Model" (the prop), a moving part the model's node "pivot", a floor's tiles
/// the colliders below its child "Tiles", its trigger area the <c>PlayerTriggeredCollider</c> below it.
/// </summary>
public static class ObstacleSceneTypes
{
    public static void Register(SceneComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // The string, not the class name, is what a description must match, so renaming a class
        // must leave its string alone. Kinds registered without a callback read no settings.
        types.Register<HurdleEntity>("HurdleEntity");
        types.Register<HurdleGraphic>("HurdleGraphic");
        types.Register<WindmillEntity>("WindmillEntity", Knockback);
        // Knockback takes a WindmillEntity, so it serves this kind and the next two only because
        // they derive from that class.
        types.Register<RollerEntityThorn>("RollerEntityThorn", Knockback);
        types.Register<ZombieGirlEntity>("ZombieGirlEntity", Knockback);
        types.Register<Vase>("Vase", Knockback);
        types.Register<SpeedPadEntity>("SpeedPadEntity", (c, p) => c.Speed = Float(p, "speed", c.Speed, 0, 50));
        types.Register<Spring>("Spring", (c, p) => c.SpringForce = Float(p, "springForce", c.SpringForce, 0, 200));
        types.Register<RollerEntityPlatform>("RollerEntityPlatform", (c, p) =>
        {
            c.Direction = Enum(p, "direction", c.Direction);
            c.SlideSpeed = Float(p, "slideSpeed", c.SlideSpeed, 0, 50);
        });
        // Timing reads the settings common to the animations, then the lambda adds the kind's own.
        // The sign of the degrees is kept, so -90 is as valid as 90.
        types.Register<AxeAnimation>("AxeAnimation", (c, p) => { Timing(c, p); c.Degrees = Float(p, "degrees", c.Degrees, -360, 360); });
        types.Register<CoffinAnimation>("CoffinAnimation", (c, p) => { Timing(c, p); c.Degrees = Float(p, "degrees", c.Degrees, -360, 360); });
        types.Register<VaseAnimation>("VaseAnimation", (c, p) => { Timing(c, p); c.Degrees = Float(p, "degrees", c.Degrees, -360, 360); });
        types.Register<WindmillAnimation>("WindmillAnimation", Timing);
        types.Register<RollerAnimation>("RollerAnimation", Timing);
        types.Register<MovingFloorAnimation>("MovingFloorAnimation", (c, p) => { Timing(c, p); c.ValueHeight = Float(p, "valueHeight", c.ValueHeight, -20, 20); });
        types.Register<IngameItemAnimation>("IngameItemAnimation", Timing);
        types.Register<SpikeAnimation>("SpikeAnimation", (c, p) => { Timing(c, p); c.Value = Float(p, "value", c.Value, -20, 20); });
        types.Register<FadeFloorAnimation>("FadeFloorAnimation", (c, p) => { Timing(c, p); c.ValueDown = Float(p, "valueDown", c.ValueDown, 0, 20); });
        types.Register<ZombieGirlAnimation>("ZombieGirlAnimation", (c, p) =>
        {
            Timing(c, p);
            c.WaitTime = Float(p, "waitTime", c.WaitTime, 0, 60);
            // Unlike the numbers around it, this setting ignores the component's default: only a
            // literal true turns it on, and a missing property turns it off.
            c.IsRotate = p.TryGetProperty("isRotate", out var rotate) && rotate.ValueKind == JsonValueKind.True;
            c.DurationRotate = Float(p, "durationRotate", c.DurationRotate, 0.05f, 60);
            c.DurationFade = Float(p, "durationFade", c.DurationFade, 0, 60);
            // A missing or non-string target clears the path to null instead of keeping the
            // earlier one.
            c.PositionTargetPath = p.TryGetProperty("target", out var target) && target.ValueKind == JsonValueKind.String ? target.GetString() : null;
        });
        // The fallback is 0, not the component's current delay, so leaving the property out means
        // no delay.
        types.Register<DelayAnimator>("DelayAnimator", (c, p) => c.Delay = Float(p, "delay", 0, 0, 60));
        types.Register<FadeFloorEntity>("FadeFloorEntity", (c, p) =>
        {
            // An absent index, or a number that is no 32-bit integer such as 1.5, becomes 0.
            c.Index = p.TryGetProperty("index", out var index) && index.TryGetInt32(out var i) ? i : 0;
            // Too small an amount is raised to 1 rather than refused: 0 and -3 both give 1, while
            // an absent one keeps the component's value.
            c.DropAmount = p.TryGetProperty("dropAmount", out var drop) && drop.TryGetInt32(out var d) ? Math.Max(d, 1) : c.DropAmount;
            c.EntityType = Enum(p, "entityType", c.EntityType);
        });
        types.Register<PlayerTriggeredCollider>("PlayerTriggeredCollider");
        types.Register<ObstacleHitPointDebug>("ObstacleHitPointDebug");
    }

    private static void Knockback(WindmillEntity windmill, JsonElement p)
    {
        windmill.KnockbackDirection = Enum(p, "knockbackDirection", windmill.KnockbackDirection);
        if (p.TryGetProperty("knockbackForce", out var force))
        {
            // The whole array is read before its length is checked, so [0, 5] is read and then
            // refused; only exactly three numbers make a vector.
            var v = force.EnumerateArray().Select(n => n.GetSingle()).ToArray();
            windmill.KnockbackForce = v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new FormatException("'knockbackForce' must be [x, y, z].");
        }
        if (p.TryGetProperty("whirlingSound", out var sound))
        {
            windmill.WhirlingSound = SoundName(sound, "whirlingSound");
        }
    }

    // A sound is named by its file alone: a name cannot reach another folder of the content.
    private static string SoundName(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 and <= 64 } file
            && file.IndexOfAny(['/', '\\']) < 0 && !file.Contains("..", StringComparison.Ordinal)
            ? file
            : throw new FormatException($"'{name}' must be a sound file's name, without folders.");

    private static void Timing(BaseObstacleAnimation animation, JsonElement p)
    {
        // A path that is present but not a string is passed over and the current one stays,
        // whereas the numbers below throw on a wrong kind.
        animation.PivotPath = p.TryGetProperty("pivot", out var pivot) && pivot.ValueKind == JsonValueKind.String ? pivot.GetString() : animation.PivotPath;
        animation.MirrorPath = p.TryGetProperty("mirror", out var mirror) && mirror.ValueKind == JsonValueKind.String ? mirror.GetString() : animation.MirrorPath;
        animation.DelayStart = Float(p, "delayStart", animation.DelayStart, 0, 60);
        // The lower bound of 0.01 keeps a described duration above zero; the delay and the holds
        // may be 0.
        animation.Duration = Float(p, "duration", animation.Duration, 0.01f, 120);
        animation.HoldDefault = Float(p, "holdDefault", animation.HoldDefault, 0, 60);
        animation.HoldResult = Float(p, "holdResult", animation.HoldResult, 0, 60);
    }

    /// <summary>
    /// Both bounds are inclusive and apply only to a value from the description; the fallback is
    /// returned unchecked. With bounds 0 and 50, 50 passes and 50.5 throws.
    /// </summary>
    private static float Float(JsonElement p, string name, float fallback, float min, float max)
    {
        if (!p.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        var number = value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new FormatException($"'{name}' must be a number.");
        return number >= min && number <= max ? number : throw new FormatException($"'{name}' must lie between {min} and {max}.");
    }

    /// <summary>
    /// The name hides System.Enum inside this class, which is why the calls below are written in
    /// full.
    /// </summary>
    private static T Enum<T>(JsonElement p, string name, T fallback) where T : struct, System.Enum
    {
        if (!p.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        // Case counts: "Left" passes and "left" throws. TryParse also accepts digits, so IsDefined
        // is needed to refuse a number without a member, such as "7" for KnockbackDirectionEnum.
        return value.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(value.GetString(), ignoreCase: false, out var parsed) && System.Enum.IsDefined(parsed)
            ? parsed
            : throw new FormatException($"'{name}' must be one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }
}
