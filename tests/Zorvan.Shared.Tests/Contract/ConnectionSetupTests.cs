/*
 * Checks how the match server's address, call timeout and gRPC channel options are chosen.
 * Addresses and the timeout are read through a lookup function passed to FromEnvironment, so the
 * tests answer for one variable, return null for the others and leave the process environment
 * alone. Bad input must be refused with an error that names the host or the variable at fault.
 */
using System.Net;
using Zorvan.Shared;

namespace Zorvan.Shared.Tests.Contract;

public class ConnectionSetupTests
{
    [Fact]
    public void Local_is_plain_http_on_loopback_port_5000()
    {
        var address = new Uri(MatchServerConfig.SelectHost(MatchServerConfig.Host.Local));
        // IPAddress.Parse accepts just a literal address, so a host name such as localhost would
        // fail this test.
        Assert.Equal(("http", 5000, true), (address.Scheme, address.Port, IPAddress.IsLoopback(IPAddress.Parse(address.Host))));
    }

    /// <summary>
    /// The cast in the body is needed because these numbers have no member in the Host enum.
    /// </summary>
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
        // A known host with no address gives InvalidOperationException, unlike the
        // ArgumentException for an unknown number.
        var error = Assert.Throws<InvalidOperationException>(() => MatchServerConfig.SelectHost(MatchServerConfig.Host.Staging));
        Assert.Contains("Staging", error.Message);
    }

    /// <summary>
    /// Spaces around the value are trimmed and a missing closing slash is added. An empty value is
    /// accepted here and stays empty.
    /// </summary>
    [Theory]
    [InlineData("https://match.example.test/", "https://match.example.test/")]
    [InlineData(" https://match.example.test:7000 ", "https://match.example.test:7000/")]
    [InlineData("", "")]
    public void Addresses_come_from_the_environment_with_a_closing_slash(string value, string expected)
    {
        var addresses = MatchServerAddresses.FromEnvironment(name => name == "ZORVAN_MATCH_PROD_ADDRESS" ? value : null);
        Assert.Equal(expected, addresses.Prod);
        Assert.Equal(MatchServerConfig.LOCAL_HOST, addresses.Local);
        // Skipped for the empty case, which has no address to select.
        if (expected.Length > 0) Assert.Equal(expected, MatchServerConfig.SelectHost(MatchServerConfig.Host.Prod, addresses));
    }

    /// <summary>
    /// In turn: no scheme, a scheme other than HTTP, and a query string.
    /// </summary>
    [Theory]
    [InlineData("match.example.test")]
    [InlineData("ftp://match.example.test/")]
    [InlineData("https://match.example.test/?key=1")]
    public void A_malformed_address_in_the_environment_is_refused_by_its_variable(string value)
    {
        var error = Assert.Throws<FormatException>(() => MatchServerAddresses.FromEnvironment(name => name == "ZORVAN_MATCH_DEV_ADDRESS" ? value : null));
        Assert.Contains("ZORVAN_MATCH_DEV_ADDRESS", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null in the seconds column means the value must be refused. With no variable set, the
    /// timeout is 5 seconds; zero, negative numbers and NaN are refused just like text.
    /// </summary>
    [Theory]
    [InlineData(null, 5.0)]
    [InlineData("2.5", 2.5)]
    [InlineData(" 30 ", 30.0)]
    [InlineData("0", null)]
    [InlineData("-1", null)]
    [InlineData("soon", null)]
    [InlineData("NaN", null)]
    public void The_call_timeout_comes_from_the_environment_and_a_bad_one_is_refused_by_its_variable(string? value, double? seconds)
    {
        MatchServerAddresses Read() => MatchServerAddresses.FromEnvironment(name => name == "ZORVAN_MATCH_CALL_TIMEOUT_SECONDS" ? value : null);
        if (seconds is { } expected)
        {
            Assert.Equal(TimeSpan.FromSeconds(expected), Read().CallTimeout);
            return;
        }
        var error = Assert.Throws<FormatException>(Read);
        Assert.Contains("ZORVAN_MATCH_CALL_TIMEOUT_SECONDS", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Channel_options_are_http2_only_with_keep_alive_pings_while_idle()
    {
        var options = InitialSettings.CreateChannelOptions();
        var handler = Assert.IsType<SocketsHttpHandler>(options.HttpHandler);
        Assert.Equal(TimeSpan.FromSeconds(10), handler.KeepAlivePingDelay);
        // Together with the delay above, a connection that has gone silent is given up about 30
        // seconds after its last frame: 10 until the ping, 20 for its answer.
        Assert.Equal(TimeSpan.FromSeconds(20), handler.KeepAlivePingTimeout);
        // Always sends pings even when no call is open on the connection.
        Assert.Equal(HttpKeepAlivePingPolicy.Always, handler.KeepAlivePingPolicy);
        // Disposing a channel closes its connection rather than leaving it to its pings on the server.
        Assert.True(options.DisposeHttpClient);
        // Each call must make its own handler: disposing a channel disposes its handler too, which
        // would cut off any other channel sharing it.
        Assert.NotSame(handler, InitialSettings.CreateChannelOptions().HttpHandler);
        // RequestVersionExact rules out a fallback to HTTP/1.1.
        Assert.Equal((HttpVersion.Version20, HttpVersionPolicy.RequestVersionExact), (options.HttpVersion, options.HttpVersionPolicy));
        Assert.NotSame(handler, InitialSettings.CreateChannelOptions().HttpHandler);
    }
}
