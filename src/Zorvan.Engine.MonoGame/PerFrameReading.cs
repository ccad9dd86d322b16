namespace Zorvan.Engine.MonoGame;

/// <summary>
/// A device reading taken once per frame and shared by everyone who reads it that frame. MonoGame's touch panel
/// moves its touches on at every read (pressed becomes moved, released is dropped), so a second reader in the same
/// frame would never see a touch begin or end.
/// </summary>
internal sealed class PerFrameReading<T>(Func<T> read)
{
    private readonly Lock gate = new();
    private long frame = -1;
    private T value = default!;

    public T For(long frame)
    {
        lock (gate)
        {
            if (frame != this.frame)
            {
                value = read();
                this.frame = frame;
            }

            return value;
        }
    }
}
