using System.Text.Json.Nodes;
using Zorvan.Client.Tests.Backend;

namespace Zorvan.Client.Tests.Items;

/// <summary>
/// The local back end on a copy of the checkout's seed data in which one enabled offer, cup0002, ended in 2020:
/// its flag still says enabled, so the shop lists it, but the server no longer sells it.
/// </summary>
public sealed class ExpiredOfferBackend : IAsyncLifetime
{
    public const string ExpiredItem = "cup0002";

    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-expired-offer-").FullName;

    public ExpiredOfferBackend()
    {
        var source = new LocalServer.Hosting.LocalBackendOptions().ResolveContentDirectory()
            ?? throw new InvalidOperationException("No content/server folder above the tests.");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var shops = Path.Combine(folder, "static", "ShopPrototypes.json");
        var table = JsonNode.Parse(File.ReadAllText(shops))!.AsObject();
        var offer = table["shop_costume"]!["Resources"]!.AsObject().Select(p => p.Value!).Single(o => (string?)o["ItemId"] == ExpiredItem);
        offer["AvailableInfo"]!["EndAt"] = "2020-01-01T00:00:00+07:00";
        File.WriteAllText(shops, table.ToJsonString());
        Backend = new LocalBackend { ContentDirectory = folder };
    }

    public LocalBackend Backend { get; }

    public Task InitializeAsync() => Backend.InitializeAsync();

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
