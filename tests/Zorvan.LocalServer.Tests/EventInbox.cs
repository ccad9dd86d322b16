using System.Threading.Channels;

namespace Zorvan.LocalServer.Tests;

/// <summary>Collects events raised on the socket's receive thread so a test can await the next matching one.</summary>
public sealed class EventInbox<T>
{
    private readonly Channel<T> _items = Channel.CreateUnbounded<T>();

    public void Add(T item) => _items.Writer.TryWrite(item);

    public async Task<T> NextAsync(Func<T, bool>? match = null, int timeoutSeconds = 5)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        while (true)
        {
            var item = await _items.Reader.ReadAsync(timeout.Token);
            if (match is null || match(item)) return item;
        }
    }

    public bool TryTake(out T item) => _items.Reader.TryRead(out item!);
}
