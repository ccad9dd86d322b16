namespace Zorvan.Engine;

/// <summary>
/// Marks a settable property of a component as a service it uses: filled from the host's
/// <see cref="ServiceInjection"/> when the component is added to an object and, if still empty, just before it wakes,
/// unless something set it already (a test handing in its own).
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class ServiceAttribute : Attribute
{
    /// <summary>When false, a service nobody provides leaves the property empty without an error.</summary>
    public bool Required { get; init; } = true;
}
