/*
 * Serves published content bundles to tests over real HTTP, so downloads, hashes and error answers
 * can be exercised without an outside server. Starting it binds a port and fixes the base address;
 * publishing then writes bundles, a catalogue and its hash below the root, and the request handler
 * reads them from disk on each request. A test can force a status for a file name and inspect the
 * recorded paths afterwards. Disposing stops the server but leaves the published files in place.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zorvan.Client.Tests.Content;

/// <summary>
/// A content store on loopback: a static folder served over plain HTTP by a minimal Kestrel app on a free port.
/// Files are served by their plain name from the folder of their path; a file can be made to fail.
/// </summary>
internal sealed class LoopbackContentStore : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Maps a file name to the status it must answer. Requests are handled on other threads than
    /// the test's, hence the concurrent type; a later entry for the same name replaces the earlier
    /// one.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> failing = new(StringComparer.Ordinal);

    private LoopbackContentStore(string root, WebApplication app)
    {
        Root = root;
        this.app = app;
    }

    public string Root { get; }

    /// <summary>
    /// Empty until start-up has finished, since the port is unknown before then.
    /// </summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>
    /// Holds request paths in order of arrival, including those answered with an error.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public static async Task<LoopbackContentStore> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one, so stores in parallel tests do not collide.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var store = new LoopbackContentStore(root, app);
        // The handler is an instance method, so the store must exist before the app starts.
        app.Run(store.ServeAsync);
        await app.StartAsync();
        // The real port appears in the app's addresses only after the start. The "/store" suffix
        // matches the "store" folder that publishing creates under the root.
        store.BaseUrl = app.Urls.Single().TrimEnd('/') + "/store";
        return store;
    }

    /// <summary>Answers <paramref name="status"/> for every request of the file named <paramref name="fileName"/>.</summary>
    public void Fail(string fileName, int status) => failing[fileName] = status;

    /// <summary>Writes a catalogue for <paramref name="version"/> under Dev/&lt;platform&gt; with one bundle per label.</summary>
    public IReadOnlyDictionary<string, string> Publish(string platform, string version, params (string Label, string Address, string Text)[] bundles)
    {
        var folder = Path.Combine(Root, "store", "Dev", platform);
        Directory.CreateDirectory(folder);
        var entries = new List<string>();
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (label, address, text) in bundles)
        {
            var file = label + "_" + version + ".bundle";
            var path = Path.Combine(folder, file);
            // Creating a zip fails if the file exists, so an earlier bundle of the same label and
            // version is removed first; deleting a file that is absent does nothing.
            File.Delete(path);
            // The block closes the archive before its bytes are read, because the zip's directory
            // is written only on closing; size and hash would otherwise describe an incomplete
            // file.
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            {
                var source = label + ".txt";
                Write(zip, source, text);
                // Values go into the JSON unescaped, so labels and addresses must not contain
                // quotes or backslashes.
                Write(zip, "catalog.json", $$"""{ "entries": [ { "address": "{{address}}", "type": "text", "labels": ["{{label}}"], "source": "{{source}}" } ] }""");
            }
            var bytes = File.ReadAllBytes(path);
            entries.Add($$"""{ "label": "{{label}}", "file": "{{file}}", "size": {{bytes.Length}}, "sha256": "{{Convert.ToHexStringLower(SHA256.HashData(bytes))}}" }""");
            files[label] = path;
        }
        // The same byte array is written and hashed, so the hash file matches the catalogue
        // exactly.
        var json = Encoding.UTF8.GetBytes("{ \"bundles\": [" + string.Join(",", entries) + "] }");
        File.WriteAllBytes(Path.Combine(folder, "catalog_" + version + ".json"), json);
        File.WriteAllText(Path.Combine(folder, "catalog_" + version + ".hash"), Convert.ToHexStringLower(SHA256.HashData(json)));
        return files;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var segments = (context.Request.Path.Value ?? string.Empty).Split('/', StringSplitOptions.RemoveEmptyEntries);
        Requests.Enqueue(context.Request.Path.Value ?? string.Empty);
        // Dot segments get a 404, so a request path cannot climb above the root.
        if (segments.Length == 0 || segments.Any(s => s is "." or ".."))
        {
            context.Response.StatusCode = 404;
            return;
        }
        // Only the last path segment is compared, and before the disk is looked at, so a forced
        // status applies in any folder and even to a file that does not exist.
        if (failing.TryGetValue(segments[^1], out var status))
        {
            context.Response.StatusCode = status;
            return;
        }
        var path = Path.Combine([Root, .. segments]);
        if (!File.Exists(path))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    private static void Write(ZipArchive zip, string name, string text)
    {
        // The writer is closed on return, which a zip being created needs before its next entry
        // can be opened.
        using var writer = new StreamWriter(zip.CreateEntry(name).Open());
        writer.Write(text);
    }
}
