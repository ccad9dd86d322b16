/*
 * Covers the start-up code that installs global defaults for client factories, MessagePack options
 * and the gRPC channel provider. Each test calls one entry point and then reads the matching
 * static default. Nothing is restored afterwards, so the tests must not depend on their order or
 * on a fresh process.
 */
using MessagePack;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.Shared.Tests.Contract;

/// <summary>Registration changes process-wide defaults, so it runs apart from every other test.</summary>
[CollectionDefinition(nameof(ProcessWideRegistration), DisableParallelization = true)]
public sealed class ProcessWideRegistration;

[Collection(nameof(ProcessWideRegistration))]
public class RegistrationTests
{
    [Fact]
    public void Registering_twice_adds_the_provider_once()
    {
        // The result is ignored because earlier code in the process may have registered already;
        // only the second call has a certain answer.
        MatchClientInitializer.TryRegisterProviderFactory();
        Assert.False(MatchClientInitializer.TryRegisterProviderFactory());
        var hubs = Assert.IsType<StreamingHubClientFactoryProviderList>(StreamingHubClientFactoryProvider.Default);
        var services = Assert.IsType<ServiceClientFactoryProviderList>(ServiceClientFactoryProvider.Default);
        // Compares by reference, so a second entry for the same instance would make Single fail.
        Assert.Single(hubs.Providers, p => ReferenceEquals(p, MatchClientInitializer.StreamingHubClientFactoryProvider));
        Assert.Single(services.Providers, p => ReferenceEquals(p, MatchClientInitializer.ClientFactoryProvider));
    }

    [Fact]
    public void Registered_resolvers_become_the_serializers_default()
    {
        InitialSettings.RegisterResolvers();
        Assert.Same(InitialSettings.SerializerOptions, MessagePackSerializer.DefaultOptions);
        // 0x99 is the header of a nine-element MessagePack array, so the request is written by
        // position rather than as a map with names.
        Assert.Equal(0x99, MessagePackSerializer.Serialize(new ListMatchRequest())[0]);
    }

    [Fact]
    public void Runtime_initialisation_installs_the_channel_provider()
    {
        InitialSettings.OnRuntimeInitialize();
        Assert.IsType<GrpcNetClientChannelProvider>(GrpcChannelProvider.Default);
    }
}
