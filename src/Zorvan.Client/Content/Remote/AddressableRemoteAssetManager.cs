/*
 * Runs a content update in steps against the shared manager's RemoteContentLibrary: compare the
 * remote hash with the cached one, load the catalogue and total what its labels lack, then
 * download those labels and apply the catalogue. The steps hand over through state:
 * GetUpdateDownloadSizeAsync sets ResourceLocator and fills downloadLabel, and
 * ProcessDownloadUpdateAddressableAsync reads both, so it must come second. Failed requests and
 * hash mismatches reach the caller as exceptions.
 */
using Zorvan.Engine;
using System.Globalization;

namespace Zorvan.Client.Content;

/// <summary>One update check: which catalogues changed, what the update labels still need, and their download.</summary>
public sealed class AddressableRemoteAssetManager(AddressableAssetsManager addressableAssetsManager)
{
    private readonly List<string> catalogsToUpdate = [];
    private readonly List<string> downloadLabel = [];
    private long totalDownloadByte;

    public IReadOnlyList<string> CatalogsToUpdate => catalogsToUpdate;

    public IReadOnlyList<string> DownloadLabel => downloadLabel;

    public long TotalDownloadByte => totalDownloadByte;

    public async Task<bool> CheckUpdateCatalogAsync()
    {
        catalogsToUpdate.Clear();
        // The library answers with either an empty list or the hash address itself, so the ids
        // logged below are addresses.
        catalogsToUpdate.AddRange(await Library.CheckForCatalogUpdatesAsync(HashAddress));
        if (catalogsToUpdate.Count == 0)
        {
            Log.Info("All Assets is up to date");
            return false;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Update Found: {0} Catalogs", catalogsToUpdate.Count));
        foreach (var id in catalogsToUpdate)
        {
            Log.Info("Catalog: " + id);
        }
        return true;
    }

    public async Task<long> GetUpdateDownloadSizeAsync()
    {
        // Loading also writes the catalogue and its hash to the cache, which the next
        // CheckUpdateCatalogAsync compares against.
        addressableAssetsManager.ResourceLocator = await Library.LoadContentCatalogAsync(HashAddress);
        downloadLabel.Clear();
        totalDownloadByte = 0;
        foreach (var label in addressableAssetsManager.RemoteLabelList)
        {
            // Counts only bundles whose installed marker lacks the current hash: with bundles of
            // 300 and 200 bytes and the first installed, the label needs 200.
            var bytes = Library.GetDownloadSize(addressableAssetsManager.ResourceLocator, label);
            if (bytes <= 0)
            {
                continue;
            }
            downloadLabel.Add(label);
            totalDownloadByte += bytes;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Update label '{0}' - Size: {1}/{2}/{3}",
                label, bytes, ConvertByte.ToDecimalSizeSuffix(bytes, 1), ConvertByte.ToSizeSuffix(bytes, 1)));
        }
        if (totalDownloadByte == 0)
        {
            Log.Warning("There is nothing update");
            // With nothing to download the new catalogue must still be applied, since it may drop
            // bundles or name ones already installed.
            UpdateCatalog();
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Total Download Size :: {0}", totalDownloadByte));
        return totalDownloadByte;
    }

    /// <summary>Downloads the labels one after another, reporting each frame, then applies the catalogue.</summary>
    public async Task ProcessDownloadUpdateAddressableAsync(Action<AddressableDownloadProgress> onDownloadProgress)
    {
        ArgumentNullException.ThrowIfNull(onDownloadProgress);
        var remote = addressableAssetsManager.ResourceLocator ?? throw new InvalidOperationException("No remote catalogue is loaded.");
        foreach (var label in downloadLabel)
        {
            // The download starts here, and the library works out again which bundles are missing.
            var download = Library.DownloadDependencies(remote, label, addressableAssetsManager.BundleAddress);
            Log.Info("Download label : '" + label + "'");
            while (!download.IsDone)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Download Dependencies Percent :: {0:P2}", download.PercentComplete));
                onDownloadProgress(new AddressableDownloadProgress(label, download.TotalBytes, download));
                await Zorvan.Engine.Frames.NextFrame();
            }
            // IsDone is also true after a failure, so this await is what rethrows it; the
            // remaining labels and UpdateCatalog are then skipped.
            await download.Completion;
            // Gives a closing report even when the download finished before the loop ran once.
            onDownloadProgress(new AddressableDownloadProgress(label, download.TotalBytes, download));
        }
        UpdateCatalog();
        Log.Info("Download Addressable Dependencies Complete");
    }

    public void UpdateCatalog()
    {
        Log.Info("Update Catalogs");
        // With a null ResourceLocator the library falls back to the catalogue last recorded on
        // this device, or does nothing if there is none.
        Library.UpdateCatalogs(addressableAssetsManager.ResourceLocator);
    }

    private RemoteContentLibrary Library => addressableAssetsManager.Library;

    private string HashAddress => addressableAssetsManager.CurrentRemoteCatalogHash
        ?? throw new InvalidOperationException("No remote catalogue address: the environment is Local or the catalogue is not initialised.");

    /// <summary>One progress report: the label, its total size taken when its download began, and the running download.</summary>
    public sealed record AddressableDownloadProgress(string label, long totalBytes, ContentDownload downloadAsyncOperationHandle);
}
