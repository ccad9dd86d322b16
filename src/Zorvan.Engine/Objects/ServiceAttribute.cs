namespace Zorvan.Engine;

/// <summary>
/// Marks a settable property of a component as a service it uses: filled once, just before the component wakes,
/// from the host's <see cref="ServiceInjection"/>, unless something set it already (a test handing in its own).
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class ServiceAttribute : Attribute
{
    /// <summary>When false, a service nobody provides leaves the property empty without an error.</summary>
    public bool Required { get; init; } = true;
}
