using Zorvan.Engine;

namespace Zorvan.Client.Backend;

// Getting the realtime socket back after the server went away.
public partial class NakamaService
{
    /// <summary>Wait before the second reconnect attempt after a lost connection (the first is at once); it doubles after each failure.</summary>
    public static readonly TimeSpan FirstReconnectDelay = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between two reconnect attempts.</summary>
    public static readonly TimeSpan LongestReconnectDelay = TimeSpan.FromSeconds(15);

    private CancellationTokenSource? recovery;

    /// <summary>
    /// Raised on the main thread when the signed-in player's socket was lost and the first attempt to reconnect found
    /// no server; the attempts go on. A blip that reconnects at once, or a socket the server closed on purpose (the
    /// account was deleted), raises nothing.
    /// </summary>
    public event Action? ConnectionLost;

    /// <summary>Raised on the main thread when a socket whose loss was announced is connected again.</summary>
    public event Action? ConnectionRestored;

    /// <summary>
    /// Raised on the main thread when reconnecting after an announced loss ended because the server answered but
    /// refused (the session is no longer valid there): only a new sign-in helps then.
    /// </summary>
    public event Action<Exception>? ConnectionNotRecovered;

    public bool IsRecoveringConnection => recovery is not null;

    /// <summary>Stops reconnecting: the player signed out, or the game is closing the socket itself.</summary>
    public void StopRecoveringConnection()
    {
        if (recovery is not { } running)
            return;
        recovery = null;
        running.Cancel();
        running.Dispose();
    }

    protected override void OnDestroy() => StopRecoveringConnection();

    private void OnSocketConnectionLost()
    {
        if (Session is null || recovery is not null)
            return;
        Log.Warning("NakamaService - the connection to the back end was lost; reconnecting");
        var running = new CancellationTokenSource();
        recovery = running;
        RecoverAsync(running).Forget("Reconnecting to the back end");
    }

    /// <summary>
    /// Tries to reconnect, waiting longer after each failure, while the server cannot be reached. An answer that
    /// refuses the session ends the attempts: only a new sign-in helps then.
    /// </summary>
    private async Task RecoverAsync(CancellationTokenSource running)
    {
        var delay = TimeSpan.Zero;
        var announced = false;
        try
        {
            // Out of the socket's close event before a new socket is made.
            await Task.Yield();
            while (!running.IsCancellationRequested && Session is not null)
            {
                if (delay > TimeSpan.Zero)
                    await Task.Delay(delay, Host.Clock, running.Token);
                try
                {
                    await ValidateAndReconnectSocket();
                    if (running.IsCancellationRequested)
                        continue;
                    if (!IsSocketConnected)
                    {
                        // Back without a connected socket (it closed again at once): the next try waits its turn.
                        delay = NextReconnectDelay(delay);
                        Log.Info($"NakamaService - the socket closed again; next try in {delay.TotalSeconds:0} s");
                        continue;
                    }
                    Log.Info("NakamaService - connected to the back end again");
                    Finish(running);
                    if (announced)
                        ConnectionRestored?.Invoke();
                    return;
                }
                catch (Exception exception) when (ConnectionFailure.IsConnectionLost(exception) && !running.IsCancellationRequested)
                {
                    delay = NextReconnectDelay(delay);
                    Log.Info($"NakamaService - the back end cannot be reached; next try in {delay.TotalSeconds:0} s");
                    if (!announced)
                    {
                        announced = true;
                        ConnectionLost?.Invoke();
                    }
                }
            }
        }
        catch (OperationCanceledException) when (running.IsCancellationRequested)
        {
            // Stopped on purpose.
        }
        catch (Exception exception)
        {
            Log.Warning("NakamaService - reconnecting stopped: " + exception.Message);
            var wasRunning = ReferenceEquals(recovery, running);
            Finish(running);
            if (wasRunning && announced)
                ConnectionNotRecovered?.Invoke(exception);
            return;
        }
        Finish(running);
    }

    private static TimeSpan NextReconnectDelay(TimeSpan delay) =>
        delay == TimeSpan.Zero ? FirstReconnectDelay : TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, LongestReconnectDelay.Ticks));

    private void Finish(CancellationTokenSource running)
    {
        if (!ReferenceEquals(recovery, running))
            return;
        recovery = null;
        running.Dispose();
    }
}
