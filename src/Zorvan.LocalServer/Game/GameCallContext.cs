using Zorvan.LocalServer.Data;

namespace Zorvan.LocalServer.Game;

/// <summary>One server call in progress: its transaction, its caller and the pushes to send once it has committed.</summary>
public sealed class GameCallContext(DbSession db, GameServices services, string userId, string username)
{
    private PlayerLedger? player;

    public DbSession Db { get; } = db;
    public GameServices Services { get; } = services;
    public string UserId { get; } = userId;
    public string Username { get; } = username;
    public DateTimeOffset Now { get; } = services.Time.GetUtcNow();
    public List<Action> AfterCommit { get; } = [];

    public PlayerLedger Player => player ??= PlayerLedger.Load(Db, Services.Storage, Services.PlayerRecords, UserId);

    public void SavePlayer() => Player.Save(Db, Services.Storage, Services.PlayerRecords, Services.Time);
}
