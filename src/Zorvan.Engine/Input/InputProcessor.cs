/*
 * Builds value processors from text and applies them to input vectors. ParseList gets names and
 * parameters from NamedParameterList, creates one processor per known name and keeps the order of
 * the text, which is the order InputBindingSource.Read applies them in. The processors hold only
 * their constructor parameters and no state between calls, so a result depends on the input value
 * alone.
 */
using System.Globalization;
using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>
/// A value processor of an action or binding, parsed from text such as
/// "NormalizeVector2,ScaleVector2(x=15,y=2.5)". Unknown names are reported and skipped.
/// </summary>
public abstract class InputProcessor
{
    public abstract string Name { get; }

    public abstract Vector2 Process(Vector2 value);

    /// <summary>Parses a processor list; each unknown or malformed entry adds a message to <paramref name="errors"/>.</summary>
    public static IReadOnlyList<InputProcessor> ParseList(string? text, List<string> errors)
    {
        var result = new List<InputProcessor>();
        foreach (var (name, parameters) in NamedParameterList.Parse(text, errors))
        {
            // Names are case-sensitive. "Scale" and "Invert" reuse the vector processors but
            // change X only, where buttons and axes keep their value; their Name is therefore that
            // of the vector form.
            InputProcessor? processor = name switch
            {
                "NormalizeVector2" => new NormalizeVector2Processor(),
                "ScaleVector2" => new ScaleVector2Processor(Get(parameters, "x", 1), Get(parameters, "y", 1)),
                "Scale" => new ScaleVector2Processor(Get(parameters, "factor", 1), 1),
                "InvertVector2" => new InvertVector2Processor(Get(parameters, "invertX", 1) != 0, Get(parameters, "invertY", 1) != 0),
                "Invert" => new InvertVector2Processor(true, false),
                "StickDeadzone" => new StickDeadzoneProcessor(Get(parameters, "min", 0.125f), Get(parameters, "max", 0.925f)),
                "Clamp" => new ClampProcessor(Get(parameters, "min", 0), Get(parameters, "max", 1)),
                _ => null,
            };
            if (processor == null)
                errors.Add($"unknown processor '{name}'");
            else
                result.Add(processor);
        }
        return result;
    }

    /// <summary>
    /// Flags and numbers share one path: "true" becomes 1 and "false" 0, so "invertX=false" turns
    /// that inversion off. The invariant culture makes "2.5" parse alike on every locale. Text that
    /// is neither gives the fallback.
    /// </summary>
    private static float Get(IReadOnlyDictionary<string, string> parameters, string key, float fallback) =>
        !parameters.TryGetValue(key, out var text) ? fallback
        : bool.TryParse(text, out var flag) ? (flag ? 1 : 0)
        : float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private sealed class NormalizeVector2Processor : InputProcessor
    {
        public override string Name => "NormalizeVector2";
        /// <summary>
        /// Normalising a zero vector would divide by zero and give NaN, so rest is passed through.
        /// </summary>
        public override Vector2 Process(Vector2 value) => value == Vector2.Zero ? value : Vector2.Normalize(value);
    }

    private sealed class ScaleVector2Processor(float x, float y) : InputProcessor
    {
        public override string Name => "ScaleVector2";
        public override Vector2 Process(Vector2 value) => new(value.X * x, value.Y * y);
    }

    private sealed class InvertVector2Processor(bool invertX, bool invertY) : InputProcessor
    {
        public override string Name => "InvertVector2";
        public override Vector2 Process(Vector2 value) => new(invertX ? -value.X : value.X, invertY ? -value.Y : value.Y);
    }

    private sealed class StickDeadzoneProcessor(float min, float max) : InputProcessor
    {
        public override string Name => "StickDeadzone";

        public override Vector2 Process(Vector2 value)
        {
            var length = value.Length();
            if (length < min)
                return Vector2.Zero;
            // Rescales the range min..max to 0..1 so the output grows from 0 at the edge of the
            // dead zone instead of jumping. With the defaults, length 0.525 gives 0.4 / 0.8 = 0.5,
            // and 0.925 or more gives 1.
            var scaled = MathF.Min((length - min) / (max - min), 1);
            // Dividing by the length keeps the direction and replaces only the magnitude.
            return value / length * scaled;
        }
    }

    private sealed class ClampProcessor(float min, float max) : InputProcessor
    {
        public override string Name => "Clamp";
        /// <summary>
        /// Limits X only; Y passes through unchanged. Math.Clamp throws if min is greater than max.
        /// </summary>
        public override Vector2 Process(Vector2 value) => new(Math.Clamp(value.X, min, max), value.Y);
    }
}
