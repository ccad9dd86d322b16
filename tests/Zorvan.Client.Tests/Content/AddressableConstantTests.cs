/*
 * Checks which base address each content environment selects, and that an undefined environment or
 * a base that is not HTTPS is refused with an ArgumentException.
 */
namespace Zorvan.Client.Tests.Content;

public class AddressableConstantTests
{
    [Fact]
    public void LocalDevAndStagingShareTheDefaultBaseAndProdHasItsOwn()
    {
        var local = AddressableConstant.SelectHost(AddressableConstant.Host.Local);
        Assert.Equal(AddressableConstant.RemoteCatalogPath_Default, local);
        Assert.Equal(local, AddressableConstant.SelectHost(AddressableConstant.Host.Dev));
        Assert.Equal(local, AddressableConstant.SelectHost(AddressableConstant.Host.Staging));
        Assert.Equal(AddressableConstant.RemoteCatalogPath_Prod, AddressableConstant.SelectHost(AddressableConstant.Host.Prod));
        Assert.NotEqual(local, AddressableConstant.RemoteCatalogPath_Prod);
    }

    [Fact]
    public void AnUndefinedEnvironmentIsRefusedByNumber()
    {
        // C# lets any number be cast to an enum, so a value without a name can reach SelectHost.
        // The message is matched by its start because ArgumentException may append the parameter
        // name.
        var error = Assert.Throws<ArgumentException>(() => AddressableConstant.SelectHost((AddressableConstant.Host)4));
        Assert.StartsWith("Addressable.SelectHost invalid host 4", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plain HTTP, a missing scheme and an empty text are each refused; the second argument is
    /// valid HTTPS, so the first must be the cause.
    /// </summary>
    [Theory]
    [InlineData("http://content.example/zorvan")]
    [InlineData("content.example/zorvan")]
    [InlineData("")]
    public void OnlyHttpsBasesAreAccepted(string location)
    {
        Assert.Throws<ArgumentException>(() => AddressableConstant.Configure(location, "https://prod.example"));
    }
}
