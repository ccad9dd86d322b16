/*
 * Starts the game twice in one process and checks the static provider and serializer defaults that
 * start-up leaves behind. These outlive each disposed TestHost, so a registration that merely
 * appended itself would appear twice after the second run.
 */
using MessagePack;
using Zorvan.Client.Tests.Core;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.Client.Tests.Match;

/// <summary>The game's start-up readies the match client's contract, serializer and channels before "Main" loads.</summary>
public class StartUpRegistrationTests
{
    [Fact]
    public void Starting_the_game_installs_the_three_registrations_once_however_often_it_starts()
    {
        for (var run = 0; run < 2; run++)
        {
            using var test = new TestHost();
            GameBootstrap.Start(test.Host);
        }

        var services = Assert.IsType<ServiceClientFactoryProviderList>(ServiceClientFactoryProvider.Default);
        // Assert.Single with a reference check fails on zero matches as well as on two, so it
        // covers both a missing and a repeated registration.
        Assert.Single(services.Providers, p => ReferenceEquals(p, MatchClientInitializer.ClientFactoryProvider));
        var hubs = Assert.IsType<StreamingHubClientFactoryProviderList>(StreamingHubClientFactoryProvider.Default);
        Assert.Single(hubs.Providers, p => ReferenceEquals(p, MatchClientInitializer.StreamingHubClientFactoryProvider));
        Assert.Same(InitialSettings.SerializerOptions, MessagePackSerializer.DefaultOptions);
        Assert.IsType<GrpcNetClientChannelProvider>(GrpcChannelProvider.Default);
    }
}
