namespace Zorvan.Client.Core;

/// <summary>Reads one server storage document (no owner) as a record; none when no document is stored.</summary>
public interface IStorageReader
{
    Task<T?> ReadStorage<T>(string collection, string key) where T : class;
}
