using System.Text.Json;

namespace Zorvan.Engine.Scenes;

/// <summary>
/// The component types a scene description may name, each with the code that applies its JSON properties.
/// Only registered names can be made from a file, so a description never chooses arbitrary code to run.
/// </summary>
public sealed class SceneComponentTypes
{
    private readonly Dictionary<string, Func<GameObject, JsonElement, Component>> makers = new(StringComparer.Ordinal);

    private SceneComponentTypes()
    {
    }

    public static SceneComponentTypes Of(EngineHost host) => host.GetOrAddService(static _ => new SceneComponentTypes());

    /// <summary>Lets descriptions add <typeparamref name="T"/> as <paramref name="typeName"/>; <paramref name="configure"/> reads its properties.</summary>
    public void Register<T>(string typeName, Action<T, JsonElement>? configure = null) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        makers[typeName] = (gameObject, properties) =>
        {
            var component = typeof(Transform).IsAssignableFrom(typeof(T))
                ? (T)gameObject.AddComponent(typeof(T))
                : gameObject.AddComponent<T>();
            configure?.Invoke(component, properties);
            return component;
        };
    }

    public bool IsRegistered(string typeName) => makers.ContainsKey(typeName);

    internal bool TryGet(string typeName, out Func<GameObject, JsonElement, Component> maker) =>
        makers.TryGetValue(typeName, out maker!);
}
