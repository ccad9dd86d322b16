using System.Globalization;
using System.Reflection;
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Content;

/// <summary>
/// Brings the downloadable content up to date at start-up: points the content library at the environment's content
/// store, checks whether its catalogue changed, offers the download with its size, downloads label by label behind
/// the loading bar and closes the bar. With Local the built-in content is used as it is.
/// </summary>
public class AddressableAssetsManager : Behaviour
{
    private const string Json = ".json";
    private const string Hash = ".hash";

    private RemoteContentLibrary? library;
    private CancellationTokenSource? updateCancelTokenSource;
    private Action? quitHandler;
    private UpdateStatusEnum updateStatusEnum;

    public IReadOnlyList<string> RemoteLabelList { get; } =
        ["template", "ui", "scene", "audio", "avatar", "stage", "ingameitem", "localization", "vfx", "data"];

    /// <summary>The content environment; a setting of the start-up scene.</summary>
    public AddressableConstant.Host AddressableHost { get; set; } = AddressableConstant.Host.Local;

    /// <summary>The application version that names the catalogue files.</summary>
    public string ApplicationVersion { get; set; } =
        typeof(AddressableAssetsManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0";

    /// <summary>Where downloaded content is kept; the composition root hands it down from the game's settings.</summary>
    public string CacheFolder { get; set; } = GameSettings.DefaultContentCacheFolder();

    /// <summary>The configured content store; the composition root hands it down from the game's settings.</summary>
    public ContentStoreSettings? Store { get; set; }

    /// <summary>A base location to use in place of the configured ones (a content store of one's own).</summary>
    public string? RemoteCatalogBaseOverride { get; set; }

    /// <summary>Lets a content store on loopback (this machine) be reached over plain HTTP; any other store needs HTTPS.</summary>
    public bool AllowPlainHttpOnLoopback { get; set; }

    /// <summary>The platform folder of the store; the game's own platform unless set.</summary>
    public string PlatformFolder { get; set; } = CurrentPlatformFolder();

    /// <summary>Where the update shows itself; the composition root hands in the game's screens.</summary>
    public IContentUpdateUi Ui { get; set; } = new NavigatorContentUpdateUi(static () => null);

    /// <summary>The folder of the built-in media, handed down from the game's settings; none runs without them.</summary>
    public string? BuiltInContentRoot { get; set; }

    public UpdateStatusEnum UpdateStatus => updateStatusEnum;

    public AddressableRemoteAssetManager? RemoteAssetManager { get; private set; }

    public RemoteCatalog? ResourceLocator { get; internal set; }

    public string? CurrentDownloadLabel { get; private set; }

    public string? CurrentRemoteCatalogPath { get; private set; }

    public string? CurrentRemoteCatalogHash { get; private set; }

    public string? CurrentRemoteCatalogJson { get; private set; }

    public string DisplayCurrentRemoteCatalogPath => GetRemoteCatalogPath();

    internal RemoteContentLibrary Library => library ?? throw new InvalidOperationException("The content catalogue is not initialised.");

    public async Task InitializeAsync()
    {
        var remote = AddressableHost != AddressableConstant.Host.Local;
        if (remote)
        {
            CurrentRemoteCatalogPath = GetRemoteCatalogPath();
            CurrentRemoteCatalogHash = CurrentRemoteCatalogPath + "/catalog_" + ApplicationVersion + Hash;
            CurrentRemoteCatalogJson = CurrentRemoteCatalogPath + "/catalog_" + ApplicationVersion + Json;
        }
        library?.Dispose();
        library = new RemoteContentLibrary(ContentCatalog.Of(Host), CacheFolder, AllowPlainHttpOnLoopback);
        if (remote)
        {
            library.RequestRewrite = OverrideAddressableWebRequestUrl;
            // Content installed on an earlier run is part of the catalogue from the start.
            library.UpdateCatalogs(null);
        }
        if (!remote)
        {
            await CompleteCheckUpdateAsync();
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Remote assets will not be updated, cause by select host to {0}", AddressableHost));
        }
    }

    public async Task CheckAddressableUpdateAsync()
    {
        if (AddressableHost == AddressableConstant.Host.Local)
        {
            return;
        }
        quitHandler ??= OnQuitBeforeUpdateComplete;
        Host.Quitting += quitHandler;
        RemoteAssetManager = new AddressableRemoteAssetManager(this);
        await Ui.ShowLoadingBarAsync(Ui.Text("check_address") + "...", 1);
        if (!await RemoteAssetManager.CheckUpdateCatalogAsync())
        {
            await CompleteCheckUpdateAsync();
            return;
        }
        var size = await RemoteAssetManager.GetUpdateDownloadSizeAsync();
        if (size > 0)
        {
            Ui.Confirm(Ui.TextOrEmpty("load_update"), Ui.Text("load_update_found") + " \n (" + ConvertByte.ToSizeSuffix(size, 1) + ")",
                OnConfirmUpdate, OnCancelUpdate);
            updateCancelTokenSource = new CancellationTokenSource();
            // A download that fails ends the wait too: the start-up goes on with the content it has.
            await Frames.WaitUntil(() => updateStatusEnum is UpdateStatusEnum.Complete or UpdateStatusEnum.Cancel, updateCancelTokenSource.Token);
        }
        DeleteUpdateCache();
        await CompleteCheckUpdateAsync();
    }

    public async Task CompleteCheckUpdateAsync()
    {
        Ui.UpdateLoadingBar(Ui.Text("check_address_complete"), 1);
        if (quitHandler is not null)
        {
            Host.Quitting -= quitHandler;
        }
        updateCancelTokenSource?.Cancel();
        using (StartUpTimeline.Fixed("wait after the content check"))
        {
            await Frames.Delay(1);
        }
        await Ui.FadeOutAsync();
        Ui.CloseLoadingBar();
    }

    /// <summary>Sends every remote file, catalogue and bundle alike, to the platform's flat folder of the environment.</summary>
    public void OverrideAddressableWebRequestUrl(ContentWebRequest webRequest)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        var parts = webRequest.Url.Split('/');
        if (parts[0] is not ("https:" or "http:"))
        {
            return;
        }
        var url = CurrentRemoteCatalogPath + "/" + PlatformFolder + "/" + parts[^1];
        Log.Info("Change addressable url from " + webRequest.Url + " to " + url);
        webRequest.Url = url;
    }

    public void OnConfirmUpdate() => ConfirmUpdateAsync().Forget("Downloading the content update");

    public void OnCancelUpdate()
    {
        ResourceLocator = null;
        Application.Quit();
    }

    public void UpdateDownloadProgressUi(AddressableRemoteAssetManager.AddressableDownloadProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var text = Ui.Text("download") + "... " + progress.label;
        var total = progress.totalBytes;
        if (progress.label != CurrentDownloadLabel)
        {
            CurrentDownloadLabel = progress.label;
            Ui.ShowLoadingBarAsync(text, (float)ConvertByte.ToDecimalSizeSuffix(total, 1)).Forget("Opening the download bar");
            return;
        }
        var downloaded = (long)(progress.downloadAsyncOperationHandle.PercentComplete * total);
        Ui.UpdateLoadingBar(text, InUnitOf(downloaded, total));
    }

    /// <summary>Deletes the cached copy of the loaded catalogue (named by its stable hash) and the downloaded archives.</summary>
    public void DeleteUpdateCache()
    {
        if (library?.LoadedCatalogAddress is { } address)
        {
            var cached = library.CachedCatalogBase(address.Replace(Json, Hash, StringComparison.Ordinal));
            Log.Info("Attempting to delete: " + cached);
            try
            {
                File.Delete(cached + Json);
                File.Delete(cached + Hash);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Attempting to delete failed at: " + cached + " (" + exception.Message + ")");
            }
        }
        try
        {
            library?.ClearDownloadCache();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The download cache could not be cleared: " + exception.Message);
        }
    }

    /// <summary>Deletes the files and the empty folders directly in the cache folder; a missing folder is nothing to delete.</summary>
    public void DeleteUpdateCatalogDirectory()
    {
        if (!Directory.Exists(CacheFolder))
        {
            return;
        }
        foreach (var file in Directory.GetFiles(CacheFolder))
        {
            File.Delete(file);
        }
        foreach (var folder in Directory.GetDirectories(CacheFolder))
        {
            if (Directory.EnumerateFileSystemEntries(folder).Any())
            {
                continue;
            }
            Directory.Delete(folder);
        }
    }

    public void ClearDependencyCache(IEnumerable<string> labelList)
    {
        Log.Warning("ClearDependencyCache has been call");
        if (ResourceLocator is { } remote)
        {
            library?.ClearDependencyCache(remote, labelList);
        }
    }

    public void ClearAllDependencyCache() => ClearDependencyCache(RemoteLabelList);

    public void OnQuitBeforeUpdateComplete()
    {
        updateCancelTokenSource?.Cancel();
        DeleteUpdateCache();
    }

    public string GetRemoteCatalogPath()
    {
        if (GetAddressableHostFolder() is not { } folder)
        {
            return string.Format(CultureInfo.InvariantCulture, "Unknown Addressable Host :: {0} \nAddressable will use current assets", AddressableHost);
        }
        var basePath = RemoteCatalogBaseOverride ?? (Store is { } store ? store.BaseFor(AddressableHost) : AddressableConstant.SelectHost(AddressableHost));
        return basePath.TrimEnd('/') + "/" + folder;
    }

    public string? GetAddressableHostFolder() => AddressableHost switch
    {
        AddressableConstant.Host.Dev => AddressableConstant.HostDev,
        AddressableConstant.Host.Staging => AddressableConstant.HostStaging,
        AddressableConstant.Host.Prod => AddressableConstant.HostProd,
        _ => null,
    };

    /// <summary>The store address of a bundle file; the request rewrite places it in the platform's folder.</summary>
    internal string BundleAddress(string file) => CurrentRemoteCatalogPath + "/" + file;

    /// <summary>
    /// The built-in media go into the catalogue as soon as the content manager exists: the start-up reads word lists
    /// and texts before its content step runs.
    /// </summary>
    protected override void Awake()
    {
        if (BuiltInContentRoot is { } root)
        {
            MediaContent.Install(Host, root);
            // The loading popups and the title show icons: drawn on a worker while "Main" builds and the window opens.
            IconContent.BeginDrawing(Host);
        }
        else
        {
            Log.Error("The built-in content folder was not found; texts, sounds, effects and word lists are missing.");
        }
    }

    protected override void OnDestroy()
    {
        if (quitHandler is not null)
        {
            Host.Quitting -= quitHandler;
        }
        library?.Dispose();
    }

    private async Task ConfirmUpdateAsync()
    {
        updateStatusEnum = UpdateStatusEnum.Downloading;
        try
        {
            DeleteUpdateCatalogDirectory();
            await RemoteAssetManager!.ProcessDownloadUpdateAddressableAsync(UpdateDownloadProgressUi);
            await Ui.ShowLoadingBarAsync(Ui.Text("load_update_complete"), 1);
            Ui.UpdateLoadingBar(Ui.Text("load_update_complete"), 1);
            updateStatusEnum = UpdateStatusEnum.Complete;
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The content update failed");
            Ui.ShowError(Ui.Text("fail_head"), Ui.Text("download_failed"));
            updateStatusEnum = UpdateStatusEnum.Cancel;
        }
    }

    /// <summary>Bytes in the unit the total is shown in, one decimal place, so the bar's value and maximum share a unit.</summary>
    internal static float InUnitOf(long bytes, long total)
    {
        var suffix = ConvertByte.ToSizeSuffix(total, 1).Split(' ')[^1];
        var unit = Math.Max(0, Array.IndexOf(ConvertByte.SizeSuffixes, suffix));
        return (float)Math.Round(bytes / Math.Pow(1024, unit), 1, MidpointRounding.AwayFromZero);
    }

    private static string CurrentPlatformFolder()
    {
        if (OperatingSystem.IsMacOS())
        {
            return "OSX";
        }
        if (OperatingSystem.IsWindows())
        {
            return "Window";
        }
        if (OperatingSystem.IsIOS())
        {
            return "IOS";
        }
        return OperatingSystem.IsAndroid() ? "Android" : string.Empty;
    }
}
