using Zorvan.Engine;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Content;

/// <summary>
/// The content library's remote half: fetches catalogues and bundles from a content store, verifies each against its
/// hash before use, keeps them in a cache folder and adds installed bundles to the content catalogue. Content is
/// fetched over HTTPS only; plain HTTP is allowed to a loopback store alone, and only when a test turns it on.
/// </summary>
public sealed class RemoteContentLibrary : IDisposable
{
    private const string MarkerFile = ".sha256";
    private const string BundleCatalogFile = "catalog.json";
    private const string CurrentFile = "current.json";

    private readonly ContentCatalog catalog;
    private readonly HttpClient http;
    // The bundles laid over the catalogue in this run, by file name, with the hash they had.
    private readonly Dictionary<string, string> applied = new(StringComparer.Ordinal);
    private string? remoteHash;

    public RemoteContentLibrary(ContentCatalog catalog, string cacheFolder, bool allowInsecureLoopback = false, HttpMessageHandler? handler = null)
    {
        this.catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        CacheFolder = Path.GetFullPath(cacheFolder ?? throw new ArgumentNullException(nameof(cacheFolder)));
        AllowInsecureLoopback = allowInsecureLoopback;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(60);
    }

    public string CacheFolder { get; }

    public string BundleFolder => Path.Combine(CacheFolder, "bundles");

    public string InstalledFolder => Path.Combine(CacheFolder, "installed");

    public bool AllowInsecureLoopback { get; }

    /// <summary>Changes a request's address before it is sent.</summary>
    public Action<ContentWebRequest>? RequestRewrite { get; set; }

    /// <summary>The address the last catalogue load was given.</summary>
    public string? LoadedCatalogAddress { get; private set; }

    /// <summary>The cached copy of the catalogue at a hash address: its stable hash N, as N.json and N.hash.</summary>
    public string CachedCatalogBase(string hashAddress) => Path.Combine(CacheFolder, StableHash.DecimalOf(hashAddress));

    /// <summary>The ids of the catalogues whose remote hash differs from the cached one.</summary>
    public async Task<List<string>> CheckForCatalogUpdatesAsync(string hashAddress)
    {
        remoteHash = (await GetStringAsync(hashAddress)).Trim().ToLowerInvariant();
        var cached = CachedCatalogBase(hashAddress) + ".hash";
        var known = File.Exists(cached) ? (await File.ReadAllTextAsync(cached)).Trim() : null;
        return known == remoteHash ? [] : [hashAddress];
    }

    /// <summary>Loads the remote catalogue named by its hash address; the catalogue must match that hash.</summary>
    public async Task<RemoteCatalog> LoadContentCatalogAsync(string hashAddress)
    {
        LoadedCatalogAddress = hashAddress;
        var hash = remoteHash ?? (await GetStringAsync(hashAddress)).Trim().ToLowerInvariant();
        var jsonAddress = hashAddress.EndsWith(".hash", StringComparison.Ordinal) ? hashAddress[..^".hash".Length] + ".json" : hashAddress;
        var json = await GetBytesAsync(jsonAddress);
        if (Hex(SHA256.HashData(json)) != hash)
        {
            throw new InvalidDataException($"The remote catalogue '{jsonAddress}' does not match its hash; it was not used.");
        }
        var parsed = RemoteCatalog.Parse(Encoding.UTF8.GetString(json));
        Directory.CreateDirectory(CacheFolder);
        var cached = CachedCatalogBase(hashAddress);
        await File.WriteAllBytesAsync(cached + ".json", json);
        await File.WriteAllTextAsync(cached + ".hash", hash);
        return parsed;
    }

    /// <summary>The bytes still to download for a label: its bundles not installed with their current hash.</summary>
    public long GetDownloadSize(RemoteCatalog remote, string label) =>
        remote.WithLabel(label).Where(b => !IsInstalled(b)).Sum(b => b.Size);

    /// <summary>Downloads and installs a label's missing bundles; a bundle that does not match its hash is refused.</summary>
    public ContentDownload DownloadDependencies(RemoteCatalog remote, string label, Func<string, string> bundleAddress)
    {
        var needed = remote.WithLabel(label).Where(b => !IsInstalled(b)).ToList();
        var download = new ContentDownload(needed.Sum(b => b.Size));
        download.Completion = DownloadAllAsync(needed, download, bundleAddress);
        return download;
    }

    /// <summary>
    /// Makes the catalogue's downloaded content that of <paramref name="remote"/> (or, without one, of the catalogue
    /// last applied on this device): its installed bundles are laid over the catalogue in catalogue order, each entry
    /// taking the place of an older or built-in one at its address; bundles applied before that it no longer names,
    /// or names with other content, are taken out first. With a catalogue, it is remembered as the current one and
    /// installed bundles it does not name are deleted.
    /// </summary>
    public void UpdateCatalogs(RemoteCatalog? remote)
    {
        var current = remote ?? ReadCurrent();
        if (current is null)
        {
            return;
        }
        var wanted = current.Bundles.Where(IsInstalled).ToList();
        foreach (var (file, sha) in applied.ToList())
        {
            if (wanted.Any(b => b.File == file && b.Sha256 == sha))
            {
                continue;
            }
            var taken = catalog.Withdraw(Path.Combine(InstalledFolder, file));
            applied.Remove(file);
            Log.Info($"Content bundle '{file}': {taken} entries taken out");
        }
        foreach (var bundle in wanted)
        {
            if (applied.ContainsKey(bundle.File))
            {
                continue;
            }
            var root = Path.Combine(InstalledFolder, bundle.File);
            var result = catalog.OverlayCatalogFile(Path.Combine(root, BundleCatalogFile), root);
            applied[bundle.File] = bundle.Sha256;
            Log.Info($"Content bundle '{bundle.File}': {result.Added} entries added");
        }
        if (remote is not null)
        {
            WriteCurrent(wanted);
            DeleteBundlesOtherThan(wanted);
        }
    }

    /// <summary>Deletes the downloaded bundle archives; installed content stays.</summary>
    public void ClearDownloadCache()
    {
        if (Directory.Exists(BundleFolder))
        {
            Directory.Delete(BundleFolder, recursive: true);
        }
    }

    /// <summary>Forgets the installed bundles of the labels, so they are downloaded again.</summary>
    public void ClearDependencyCache(RemoteCatalog remote, IEnumerable<string> labels)
    {
        foreach (var bundle in labels.SelectMany(remote.WithLabel))
        {
            var folder = Path.Combine(InstalledFolder, bundle.File);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    public void Dispose() => http.Dispose();

    private bool IsInstalled(RemoteBundle bundle)
    {
        var marker = Path.Combine(InstalledFolder, bundle.File, MarkerFile);
        return File.Exists(marker) && File.ReadAllText(marker).Trim() == bundle.Sha256;
    }

    /// <summary>The catalogue last applied on this device; none on a first run, or when its record is unreadable.</summary>
    private RemoteCatalog? ReadCurrent()
    {
        var path = Path.Combine(InstalledFolder, CurrentFile);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return RemoteCatalog.Parse(File.ReadAllText(path));
        }
        catch (Exception exception) when (exception is FormatException or IOException)
        {
            Log.Warning("The record of the current content could not be read; no downloaded content is used until the next update: " + exception.Message);
            return null;
        }
    }

    private void WriteCurrent(IReadOnlyList<RemoteBundle> bundles)
    {
        Directory.CreateDirectory(InstalledFolder);
        var record = new System.Text.Json.Nodes.JsonObject
        {
            ["bundles"] = new System.Text.Json.Nodes.JsonArray([.. bundles.Select(b => new System.Text.Json.Nodes.JsonObject
            {
                ["label"] = b.Label,
                ["file"] = b.File,
                ["size"] = b.Size,
                ["sha256"] = b.Sha256,
            })]),
        };
        var path = Path.Combine(InstalledFolder, CurrentFile);
        File.WriteAllText(path + ".part", record.ToJsonString());
        File.Move(path + ".part", path, overwrite: true);
    }

    /// <summary>Deletes the installed bundles that the current catalogue does not name.</summary>
    private void DeleteBundlesOtherThan(IReadOnlyList<RemoteBundle> current)
    {
        foreach (var folder in Directory.GetDirectories(InstalledFolder))
        {
            var file = Path.GetFileName(folder);
            if (current.Any(b => b.File == file))
            {
                continue;
            }
            try
            {
                Directory.Delete(folder, recursive: true);
                Log.Info($"Content bundle '{file}' is no longer in the catalogue and was deleted");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Content bundle '{file}' could not be deleted: {exception.Message}");
            }
        }
    }

    private async Task DownloadAllAsync(List<RemoteBundle> bundles, ContentDownload download, Func<string, string> bundleAddress)
    {
        Directory.CreateDirectory(BundleFolder);
        foreach (var bundle in bundles)
        {
            var archive = Path.Combine(BundleFolder, bundle.File);
            var partial = archive + ".part";
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                long received = 0;
                await using (var file = File.Create(partial))
                {
                    using var response = await SendAsync(bundleAddress(bundle.File));
                    await using var body = await response.Content.ReadAsStreamAsync();
                    var buffer = new byte[16 * 1024];
                    int read;
                    while ((read = await body.ReadAsync(buffer)) > 0)
                    {
                        received += read;
                        if (received > bundle.Size)
                        {
                            break;
                        }
                        sha.AppendData(buffer, 0, read);
                        await file.WriteAsync(buffer.AsMemory(0, read));
                        download.Add(read);
                    }
                }
                if (received != bundle.Size || Hex(sha.GetHashAndReset()) != bundle.Sha256)
                {
                    File.Delete(partial);
                    throw new InvalidDataException($"Bundle '{bundle.File}' does not match its catalogue entry (size or hash); it was not loaded.");
                }
            }
            File.Move(partial, archive, overwrite: true);
            Install(bundle, archive);
        }
    }

    private void Install(RemoteBundle bundle, string archive)
    {
        var folder = Path.Combine(InstalledFolder, bundle.File);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        // Extraction refuses entries that would land outside the folder.
        ZipFile.ExtractToDirectory(archive, folder);
        File.WriteAllText(Path.Combine(folder, MarkerFile), bundle.Sha256);
    }

    private async Task<string> GetStringAsync(string address) => Encoding.UTF8.GetString(await GetBytesAsync(address));

    private async Task<byte[]> GetBytesAsync(string address)
    {
        using var response = await SendAsync(address);
        return await response.Content.ReadAsByteArrayAsync();
    }

    private async Task<HttpResponseMessage> SendAsync(string address)
    {
        var request = new ContentWebRequest(address);
        RequestRewrite?.Invoke(request);
        var uri = RequireSecure(request.Url);
        var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode)
        {
            var status = (int)response.StatusCode;
            response.Dispose();
            throw new HttpRequestException($"The content store answered {status} for '{uri}'.");
        }
        return response;
    }

    private Uri RequireSecure(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            throw new InvalidOperationException($"'{address}' is not an absolute content address.");
        }
        if (uri.Scheme == Uri.UriSchemeHttps || (AllowInsecureLoopback && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            return uri;
        }
        throw new InvalidOperationException($"Content is fetched over HTTPS only; '{address}' was refused.");
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);
}
