using System.Collections.Concurrent;
using System.Reflection;
using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>
/// Offers the application object's members (its managers, back end and texts) to the components that declare them
/// as services: the first public member whose type is the one asked for, or implements it.
/// </summary>
public static class GameServiceSource
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> members = new();

    /// <summary>Adds the source once per host; the composition root calls it for every application object it fills.</summary>
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.TryGetService<Installed>(out _))
        {
            return;
        }

        host.SetService(new Installed());
        // The composition root's own reach: the live application object of this host, whose members it filled.
        ServiceInjection.Of(host).AddSource(type => GameManager.Instance is { } game ? Find(game, type) : null);
    }

    private sealed class Installed;

    private static object? Find(GameManager game, Type type)
    {
        if (type.IsInstanceOfType(game))
        {
            return game;
        }
        var member = members.GetOrAdd(type, static t => typeof(GameManager)
            .GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(p => p.GetIndexParameters().Length == 0 && t.IsAssignableFrom(p.PropertyType)));
        try
        {
            return member?.GetValue(game);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is InvalidOperationException)
        {
            // An application object the composition root has not filled yet offers nothing.
            return null;
        }
    }
}
