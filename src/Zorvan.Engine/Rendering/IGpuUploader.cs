namespace Zorvan.Engine.Rendering;

/// <summary>Makes and frees a backend's copies of one kind of engine resource.</summary>
public interface IGpuUploader<in TResource, TGpu>
{
    /// <summary>Copies the resource; <paramref name="previous"/> is the stale copy to refill or free, if any.</summary>
    TGpu Upload(TResource resource, TGpu? previous);

    void Release(TGpu gpu);
}
