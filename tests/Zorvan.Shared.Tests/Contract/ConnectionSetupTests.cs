using System.Net;
using Zorvan.Shared;

namespace Zorvan.Shared.Tests.Contract;

public class ConnectionSetupTests
{
    [Fact]
    public void Local_is_plain_http_on_loopback_port_5000()
    {
        var address = new Uri(MatchServerConfig.SelectHost(MatchServerConfig.Host.Local));
        Assert.Equal(("http", 5000, true), (address.Scheme, address.Port, IPAddress.IsLoopback(IPAddress.Parse(address.Host))));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void Host_outside_the_environments_is_refused(int host)
    {
        var error = Assert.Throws<ArgumentException>(() => MatchServerConfig.SelectHost((MatchServerConfig.Host)host));
        Assert.StartsWith($"MatchServerConfig.SelectHost invalid host {host}", error.Message);
    }

    [Fact]
    public void Environment_without_a_configured_address_is_refused_by_name()
    {
        // No test configures the remote environments, so their addresses are still unset here.
        var error = Assert.Throws<InvalidOperationException>(() => MatchServerConfig.SelectHost(MatchServerConfig.Host.Staging));
        Assert.Contains("Staging", error.Message);
    }

    [Fact]
    public void Channel_options_are_http2_only_with_keep_alive_pings_while_idle()
    {
        var options = InitialSettings.CreateChannelOptions();
        var handler = Assert.IsType<SocketsHttpHandler>(options.HttpHandler);
        Assert.Equal(TimeSpan.FromSeconds(10), handler.KeepAlivePingDelay);
        Assert.Equal(TimeSpan.FromSeconds(20), handler.KeepAlivePingTimeout);
        Assert.Equal(HttpKeepAlivePingPolicy.Always, handler.KeepAlivePingPolicy);
        Assert.Equal((HttpVersion.Version20, HttpVersionPolicy.RequestVersionExact), (options.HttpVersion, options.HttpVersionPolicy));
        Assert.NotSame(handler, InitialSettings.CreateChannelOptions().HttpHandler);
    }
}
