/*
 * Checks how WorkerThreads.Read turns a configuration value into a thread count, feeding it an
 * in-memory configuration that holds just that one setting.
 */
using Microsoft.Extensions.Configuration;
using Zorvan.LocalServer.Hosting;

namespace Zorvan.LocalServer.Tests;

/// <summary>The standalone servers' pool size as configured: the default, the runtime's own, or a clear refusal.</summary>
public class WorkerThreadsTests
{
    /// <summary>
    /// A missing or blank value falls back to the default, while an explicit 0 is kept as 0.
    /// </summary>
    [Theory]
    [InlineData(null, WorkerThreads.Default)]
    [InlineData(" ", WorkerThreads.Default)]
    [InlineData("0", 0)]
    [InlineData("8", 8)]
    public void A_setting_gives_its_size(string? text, int expected) => Assert.Equal(expected, WorkerThreads.Read(Configuration(text)));

    /// <summary>
    /// Negative, not a number, fractional, and too large for an int.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("three")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void A_setting_that_is_no_thread_count_is_refused_naming_the_setting(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => WorkerThreads.Read(Configuration(text)));
        // The message must name both the setting and the rejected text.
        Assert.Contains(WorkerThreads.SettingKey, error.Message);
        Assert.Contains(text, error.Message);
    }

    private static IConfiguration Configuration(string? text) =>
        new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [WorkerThreads.SettingKey] = text }).Build();
}
