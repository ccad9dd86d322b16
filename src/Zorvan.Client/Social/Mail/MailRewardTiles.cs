using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Social;

/// <summary>
/// The reward tiles of the opened mail or of the notice, taken from one pool made at the first use and kept for the
/// window's life, so switching mails reuses tiles instead of making them.
/// </summary>
public sealed class MailRewardTiles(AssetReferencePool pool, Transform container, string tileAddress, int poolSize)
{
    private readonly List<MailReward> shown = [];
    private Task? creating;

    public IReadOnlyList<MailReward> Shown => shown;

    public Task EnsurePoolAsync() => creating ??= pool.CreatePoolAsync(tileAddress, poolSize);

    /// <summary>One tile per attachment, in order; a mail without an attachment list shows none.</summary>
    public async Task SetAsync(IReadOnlyList<Resource>? attachments, bool claimed)
    {
        await EnsurePoolAsync();
        Reset();
        foreach (var resource in attachments ?? [])
        {
            var tile = pool.Take(container).GetComponent<MailReward>()
                ?? throw new InvalidOperationException($"The tile template '{tileAddress}' carries no MailReward.");
            shown.Add(tile);
            tile.Initialize(resource, claimed).Forget("Filling a reward tile");
        }
    }

    public void Reset()
    {
        foreach (var tile in shown)
            pool.Return(tile.GameObject);
        shown.Clear();
    }
}
