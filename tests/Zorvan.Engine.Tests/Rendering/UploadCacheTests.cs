/*
 * Checks the cache that keeps one GPU copy per resource, with strings standing in for the copies
 * and fake uploaders recording the calls. Frame numbers are passed in by hand, so ageing can be
 * tested without running frames. A copy is renewed when the resource's version changes and
 * released when it has gone unused for longer than the limit, unless KeepUploaded is set.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class UploadCacheTests
{
    [Fact]
    public void A_texture_is_uploaded_once_and_again_only_after_its_version_changes()
    {
        var uploader = new CountingUploader();
        using var cache = new UploadCache<Texture, string>(uploader);
        var texture = new Texture(4, 4);

        var first = cache.Get(texture, frame: 1);
        Assert.Same(first, cache.Get(texture, frame: 2));
        Assert.Equal(1, cache.Uploads);

        texture.SetPixel(0, 0, Color.Red);
        var second = cache.Get(texture, frame: 3);

        Assert.Equal(2, cache.Uploads);
        Assert.NotSame(first, second);
        // The outdated copy is handed to the uploader as the previous one, which lets it be
        // refilled instead of built from nothing.
        Assert.Equal([first], uploader.Refilled);
        Assert.Same(second, cache.Get(texture, frame: 4));
    }

    [Fact]
    public void A_changed_mesh_is_uploaded_again()
    {
        using var cache = new UploadCache<Mesh, string>(new CountingUploader());
        var mesh = PrimitiveMeshes.Box(Vector3.One);
        cache.Get(mesh, 1);

        // Keeps the vertices and only the first triangle; the new data alone must trigger the
        // upload.
        mesh.SetData(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices[..3]);
        cache.Get(mesh, 2);

        Assert.Equal(2, cache.Uploads);
    }

    [Fact]
    public void A_copy_asked_to_be_kept_stays_however_long_it_goes_unused_and_ages_out_once_let_go()
    {
        var uploader = new CountingUploader();
        using var cache = new UploadCache<Mesh, string>(uploader, framesBeforeEviction: 10);
        var kept = PrimitiveMeshes.Box(Vector3.One);
        kept.KeepUploaded = true;
        cache.Get(kept, 1);

        // Last used in frame 1, so the copy is 99 frames old against a limit of 10 and only the
        // flag keeps it.
        cache.EvictUnused(100);
        Assert.Equal(1, cache.Count);
        // Still one upload after this, so the copy was really kept. The call also moves its last
        // use to frame 101.
        cache.Get(kept, 101);
        Assert.Equal(1, cache.Uploads);

        kept.KeepUploaded = false;
        // Again 99 frames unused, but now without the flag, so the copy must go.
        cache.EvictUnused(200);
        Assert.Equal(0, cache.Count);
        Assert.Single(uploader.Released);
    }

    [Fact]
    public void Evicting_every_copy_at_once_allocates_nothing_in_that_frame()
    {
        var uploader = new TallyUploader();
        var cache = new UploadCache<Texture, string>(uploader, framesBeforeEviction: 10);
        var textures = Enumerable.Range(0, 40).Select(_ => new Texture(1, 1)).ToArray();
        foreach (var texture in textures) cache.Get(texture, 1);
        // A first pass in which nothing is old enough, so one-time costs of running the method
        // fall before the measurement.
        cache.EvictUnused(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // All 40 copies are 19 frames old and leave in this one call, the case where a temporary
        // list of removals would show up as allocated bytes.
        cache.EvictUnused(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, cache.Count);
        Assert.Equal(40, uploader.Released);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Copies_unused_for_a_while_are_released_and_the_rest_kept()
    {
        var uploader = new CountingUploader();
        var cache = new UploadCache<Texture, string>(uploader, framesBeforeEviction: 10);
        Texture kept = new(1, 1), dropped = new(1, 1);
        cache.Get(dropped, 1);
        cache.Get(kept, 1);

        cache.Get(kept, 12);
        // The dropped texture is 11 frames old, just past the limit of 10, while the kept one was
        // used in this very frame.
        cache.EvictUnused(12);

        Assert.Equal(1, cache.Count);
        Assert.Single(uploader.Released);
        cache.Get(dropped, 13);
        // Two first uploads plus one for the texture that came back after its eviction.
        Assert.Equal(3, cache.Uploads);

        cache.Dispose();
        // One release from the eviction and two from Dispose, for the copies still held.
        Assert.Equal(3, uploader.Released.Count);
        Assert.Equal(0, cache.Count);
    }

    /// <summary>Counts releases without allocating, so a test can see the cache's own bytes.</summary>
    private sealed class TallyUploader : IGpuUploader<IVersioned, string>
    {
        public int Released { get; private set; }

        /// <summary>
        /// A literal is one shared string, so returning it allocates nothing.
        /// </summary>
        public string Upload(IVersioned resource, string? previous) => "copy";

        public void Release(string gpu) => Released++;
    }

    /// <summary>
    /// Records which copies were refilled and released. The running number makes each copy a new
    /// string, so Same and NotSame can tell them apart.
    /// </summary>
    private sealed class CountingUploader : IGpuUploader<IVersioned, string>
    {
        private int _made;
        public List<string> Refilled { get; } = [];
        public List<string> Released { get; } = [];

        public string Upload(IVersioned resource, string? previous)
        {
            if (previous is not null) Refilled.Add(previous);
            return $"copy {++_made} of version {resource.Version}";
        }

        public void Release(string gpu) => Released.Add(gpu);
    }
}
