/*
 * Checks how the content store's host and base addresses are read from environment variables. A
 * lookup built from three values stands in for the real environment, so a run neither reads nor
 * changes process variables. One table-driven test feeds in bad combinations and looks for the
 * offending variable's name in the error; the other follows accepted values through to the chosen
 * host and bases.
 */
namespace Zorvan.Client.Tests.Content;

public class ContentStoreSettingsTests
{
    /// <summary>
    /// The second row pairs a numeric host with a base that has no path, yet the host variable must
    /// be the one named. The last row shows that an https base without a path is refused too.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Refused => new()
    {
        // host, default base, prod base: what the message names
        { "Moon", null, null, ContentStoreSettings.HostVariable },
        { "2", "https://store.example", null, ContentStoreSettings.HostVariable },
        { "Dev", null, null, ContentStoreSettings.DefaultBaseVariable },
        { "Dev", "http://store.example/zorvan", null, ContentStoreSettings.DefaultBaseVariable },
        { "Dev", "store.example/zorvan", null, ContentStoreSettings.DefaultBaseVariable },
        { "Dev", "https://store.example/zorvan?x=1", null, ContentStoreSettings.DefaultBaseVariable },
        { "Prod", null, "http://127.0.0.1:9000/store", ContentStoreSettings.ProdBaseVariable },
        { "Prod", "https://store.example", null, ContentStoreSettings.ProdBaseVariable },
    };

    private static Func<string, string?> Environment(string? host, string? defaultBase, string? prodBase) => name => name switch
    {
        ContentStoreSettings.HostVariable => host,
        ContentStoreSettings.DefaultBaseVariable => defaultBase,
        ContentStoreSettings.ProdBaseVariable => prodBase,
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadContentSettingIsRefusedByName(string? host, string? defaultBase, string? prodBase, string? named)
    {
        var error = Assert.ThrowsAny<Exception>(() => ContentStoreSettings.FromEnvironment(Environment(host, defaultBase, prodBase)));
        Assert.True(error is FormatException or InvalidOperationException, error.GetType().Name);
        Assert.Contains(named!, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSettingsChooseTheEnvironmentAndItsBaseAndOnlyALoopbackStoreMayUsePlainHttp()
    {
        Assert.Equal(AddressableConstant.Host.Local, ContentStoreSettings.FromEnvironment(Environment(null, null, null)).Host);

        // Lower-case "staging" is accepted, the trailing slash of the base is dropped, and Staging
        // takes the default base while Prod keeps its own.
        var dev = ContentStoreSettings.FromEnvironment(Environment("staging", "http://127.0.0.1:8080/store/", "https://prod.example/z"));
        Assert.Equal(AddressableConstant.Host.Staging, dev.Host);
        Assert.Equal("http://127.0.0.1:8080/store", dev.BaseFor(AddressableConstant.Host.Staging));
        Assert.Equal("https://prod.example/z", dev.BaseFor(AddressableConstant.Host.Prod));
        Assert.True(dev.AllowsPlainHttpOnLoopback);

        var prod = ContentStoreSettings.FromEnvironment(Environment("Prod", null, "https://prod.example/z"));
        Assert.False(prod.AllowsPlainHttpOnLoopback);

        var settings = GameSettings.FromEnvironment(Environment("Dev", "https://store.example/zorvan", null));
        Assert.Equal(AddressableConstant.Host.Dev, settings.Content.Host);
    }
}
