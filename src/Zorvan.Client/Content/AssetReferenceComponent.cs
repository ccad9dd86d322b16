using Zorvan.Engine.Content;

namespace Zorvan.Client.Content;

/// <summary>
/// A reference to an object template that carries <typeparamref name="T"/>; the type only tells the facade which
/// component to hand back from a new instance, nothing is checked at run time.
/// </summary>
public class AssetReferenceComponent<T>(string key) : AssetReferenceTemplate(key) where T : class;
