/*
 * Carries the shared services that server calls reach through their GameCallContext; it has no
 * logic of its own, and its properties are set only at construction.
 */
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Social;
using Zorvan.LocalServer.Storage;

namespace Zorvan.LocalServer.Game;

/// <summary>What the game's server calls work with.</summary>
public sealed class GameServices(BackendDatabase database, StorageService storage, MasterData masterData, ServerMailCatalog mail,
    NotificationService notifications, TimeProvider time, PlayerRecordCache playerRecords)
{
    public BackendDatabase Database { get; } = database;
    public StorageService Storage { get; } = storage;
    public MasterData MasterData { get; } = masterData;
    public ServerMailCatalog Mail { get; } = mail;
    public NotificationService Notifications { get; } = notifications;
    /// <summary>
    /// GameCallContext reads this clock once when it is built, so its Now stays fixed for that
    /// context.
    /// </summary>
    public TimeProvider Time { get; } = time;
    public PlayerRecordCache PlayerRecords { get; } = playerRecords;
}
