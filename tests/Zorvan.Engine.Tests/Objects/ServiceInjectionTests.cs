/*
 * Checks when properties marked with Service are filled and when a missing one is reported. The
 * tests register a Clock with the host's ServiceInjection, or leave it out, add a component to an
 * inactive object, and then activate that object. This splits adding from waking, so the effect of
 * either moment can be seen.
 */
namespace Zorvan.Engine.Tests.Objects;

public sealed class ServiceInjectionTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    public sealed class Clock
    {
        public string Name { get; init; } = "";
    }

    /// <summary>A page that its owner fills before the page's own object is shown.</summary>
    public sealed class Page : Behaviour
    {
        [Service]
        public Clock? Clock { get; set; }

        /// <summary>
        /// The fallback text makes a missing clock differ from the names used by the tests.
        /// </summary>
        public string Read() => Clock?.Name ?? "(none)";
    }

    /// <summary>A part that will not run without its services, as a screen opened without its application.</summary>
    public sealed class Quiet : Behaviour
    {
        [Service]
        public Clock? Clock { get; set; }

        /// <summary>
        /// Can be set after adding, because the error is decided later, when the object is
        /// activated.
        /// </summary>
        public bool Expecting { get; set; } = true;

        protected internal override bool ExpectsServices => Expecting;
    }

    [Fact]
    public void A_component_of_a_hidden_object_has_its_services_before_it_wakes()
    {
        ServiceInjection.Of(engine.Host).Provide(new Clock { Name = "provided" });
        var hidden = new GameObject("HiddenTab");
        hidden.SetActive(false);
        var page = hidden.AddComponent<Page>();

        // Read before activation, which proves that adding the component already filled the
        // property.
        Assert.Equal("provided", page.Read());
        hidden.SetActive(true);
        Assert.Equal("provided", page.Read());
    }

    [Fact]
    public void A_service_a_test_hands_in_after_adding_stays_when_the_component_wakes()
    {
        ServiceInjection.Of(engine.Host).Provide(new Clock { Name = "provided" });
        var hidden = new GameObject("HiddenTab");
        hidden.SetActive(false);
        var page = hidden.AddComponent<Page>();
        // Replaces the injected clock while the object is still inactive; waking must not write
        // the provided one over it.
        page.Clock = new Clock { Name = "own" };

        hidden.SetActive(true);

        Assert.Equal("own", page.Read());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_missing_required_service_is_an_error_only_for_a_component_that_expects_it(bool expecting, int errors)
    {
        var hidden = new GameObject("Part");
        hidden.SetActive(false);
        hidden.AddComponent<Quiet>().Expecting = expecting;

        hidden.SetActive(true);

        // No Clock was provided in this test. Filtering by message text keeps unrelated errors out
        // of the count.
        Assert.Equal(errors, engine.LogSink.OfLevel(LogLevel.Error).Count(e => e.Message.Contains("no service of that type", StringComparison.Ordinal)));
    }
}
