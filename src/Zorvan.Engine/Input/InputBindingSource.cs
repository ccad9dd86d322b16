/*
 * Turns the controls behind a binding into one vector each time an action asks for it. Read takes
 * the raw value from the subclass and runs it through the processors. A single-control source
 * returns its strongest control, while a composite combines named parts, each of them again the
 * strongest of its own controls. No value is kept between reads, so the result follows the device
 * state at the moment of the call.
 */
using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>The resolved form of one binding (or one composite with its parts) that an action reads each update.</summary>
internal abstract class InputBindingSource
{
    protected InputBindingSource(IReadOnlyList<InputProcessor> processors) => Processors = processors;

    public IReadOnlyList<InputProcessor> Processors { get; }

    public abstract Vector2 ReadRaw();

    public Vector2 Read()
    {
        // Each processor works on the output of the one before, so their order matters: 3 clamped
        // to 0..1 and then scaled by 2 gives 2, while scaling first gives 1.
        var value = ReadRaw();
        // Indexed, not foreach: an interface enumerator is boxed, and this runs for every binding every frame.
        for (var i = 0; i < Processors.Count; i++)
            value = Processors[i].Process(value);
        return value;
    }

    /// <summary>The strongest of several controls (one path can match the real pad and the on-screen pad).</summary>
    protected static Vector2 Strongest(IReadOnlyList<InputControl> controls)
    {
        var best = Vector2.Zero;
        var bestMagnitude = 0f;
        for (var i = 0; i < controls.Count; i++)
        {
            var v = controls[i].ReadVector2();
            var m = v.LengthSquared();
            // Squared length ranks the same as length without the square root. The strict
            // comparison lets the first of equal controls win, and the winner's vector is taken
            // whole, so X and Y never come from different controls.
            if (m > bestMagnitude)
            {
                best = v;
                bestMagnitude = m;
            }
        }
        return best;
    }
}

internal sealed class SingleControlSource(IReadOnlyList<InputControl> controls, IReadOnlyList<InputProcessor> processors)
    : InputBindingSource(processors)
{
    public override Vector2 ReadRaw() => Strongest(controls);
}

internal sealed class CompositeSource : InputBindingSource
{
    private readonly string kind;
    private readonly int mode;
    private readonly Dictionary<string, List<InputControl>> parts;

    private CompositeSource(string kind, int mode, Dictionary<string, List<InputControl>> parts, IReadOnlyList<InputProcessor> processors)
        : base(processors)
    {
        this.kind = kind;
        this.mode = mode;
        this.parts = parts;
    }

    /// <summary>
    /// Lookup by kind ignores case. ReadRaw asks for these part names literally, so a rename has to
    /// be made in both places.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> KnownParts = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase)
    {
        ["2DVector"] = ["up", "down", "left", "right"],
        ["Dpad"] = ["up", "down", "left", "right"],
        ["1DAxis"] = ["negative", "positive"],
        ["Axis"] = ["negative", "positive"],
        ["TwoModifiers"] = ["modifier1", "modifier2", "binding"],
        ["OneModifier"] = ["modifier", "binding"],
        ["ButtonWithOneModifier"] = ["modifier", "button"],
    };

    public static CompositeSource Create(string kind, IReadOnlyDictionary<string, string> parameters,
        Dictionary<string, List<InputControl>> parts, IReadOnlyList<InputProcessor> processors)
    {
        // A missing or non-integer mode counts as 0.
        var mode = parameters.TryGetValue("mode", out var m) && int.TryParse(m, out var parsed) ? parsed : 0;
        // Aliases collapse to the lower-case names ReadRaw switches on, so "Dpad" becomes
        // "2dvector". An unknown kind passes through and reads as zero.
        return new CompositeSource(kind.ToLowerInvariant() switch
        {
            "dpad" => "2dvector",
            "axis" => "1daxis",
            "buttonwithonemodifier" => "onemodifier",
            var k => k,
        }, mode, parts, processors);
    }

    private float Part(string name) => parts.TryGetValue(name, out var controls) ? Strongest(controls).X : 0;

    private Vector2 PartVector(string name) => parts.TryGetValue(name, out var controls) ? Strongest(controls) : Vector2.Zero;

    private bool Pressed(string name) => Part(name) >= InputAction.DefaultPressPoint;

    public override Vector2 ReadRaw()
    {
        switch (kind)
        {
            // Opposite directions cancel out. With up and right held, mode 0 gives about (0.71,
            // 0.71) and mode 1 gives (1, 1); numbers other than 0 and 2 act like 1. Mode 2 ignores
            // the press point and subtracts the analog amounts.
            case "2dvector":
            {
                // mode 0 digital normalised, 1 digital, 2 analog
                var v = mode == 2
                    ? new Vector2(Part("right") - Part("left"), Part("up") - Part("down"))
                    : new Vector2((Pressed("right") ? 1 : 0) - (Pressed("left") ? 1 : 0), (Pressed("up") ? 1 : 0) - (Pressed("down") ? 1 : 0));
                return mode == 0 && v != Vector2.Zero ? Vector2.Normalize(v) : v;
            }
            case "1daxis":
                return new Vector2(Part("positive") - Part("negative"), 0);
            case "twomodifiers":
                return Pressed("modifier1") && Pressed("modifier2") ? PartVector("binding") : Vector2.Zero;
            case "onemodifier":
                // "ButtonWithOneModifier" shares this case but calls its part "button", hence the
                // fallback.
                return Pressed("modifier") ? PartVector(parts.ContainsKey("binding") ? "binding" : "button") : Vector2.Zero;
            default:
                return Vector2.Zero;
        }
    }
}
