using System.ComponentModel;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The window tier: tests that open a real window carry the trait <c>Category=Window</c>, so a quick run
/// (<c>./test.sh --quick</c>) can leave them out with <c>--filter Category!=Window</c>.
/// </summary>
public static class WindowTier
{
    public const string Trait = "Category";
    public const string Value = "Window";
    public const string Discoverer = "Zorvan.Desktop.Tests.WindowTestCaseDiscoverer";
    public const string Assembly = "Zorvan.Desktop.Tests";

    /// <summary>
    /// The trait of the journeys that take half a minute or more: <c>./test.sh</c> queues their classes first, so no
    /// worker begins one while the others are nearly done.
    /// </summary>
    public const string Length = "Length";
    public const string Long = "Long";
}

/// <summary>Finds a window test as a plain fact does and marks it as of the window tier.</summary>
public sealed class WindowTestCaseDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        new WindowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
}

/// <summary>A fact of the window tier; the trait is added wherever the case is built, found or run.</summary>
public sealed class WindowTestCase : XunitTestCase
{
    [EditorBrowsable(EditorBrowsableState.Never)]
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public WindowTestCase()
    {
    }

    public WindowTestCase(IMessageSink diagnosticMessageSink, TestMethodDisplay defaultMethodDisplay, TestMethodDisplayOptions defaultMethodDisplayOptions, ITestMethod testMethod)
        : base(diagnosticMessageSink, defaultMethodDisplay, defaultMethodDisplayOptions, testMethod)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!Traits.TryGetValue(WindowTier.Trait, out var values)) Traits[WindowTier.Trait] = values = [];
        if (!values.Contains(WindowTier.Value)) values.Add(WindowTier.Value);
    }
}
