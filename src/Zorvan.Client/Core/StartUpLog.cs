using System.Globalization;

namespace Zorvan.Client.Core;

/// <summary>
/// The start-up's lines on a given clock and log. A fixed wait still open when the start-up finishes (the fade that
/// reveals the first screen ends on the very frame the screen counts as shown) is written up to that moment, before
/// the last step, so a reader that stops at the last step has every fixed span.
/// </summary>
public sealed class StartUpLog(Func<double> now, Action<string> write)
{
    private readonly Lock gate = new();
    private readonly Dictionary<int, (string What, double From)> open = [];
    private int nextWait;
    private bool finished;

    public bool IsRunning
    {
        get
        {
            lock (gate) return !finished;
        }
    }

    public void Mark(string step)
    {
        lock (gate)
        {
            if (!finished) write(Line($"Start-up: {step} at {now():F0} ms"));
        }
    }

    public void Finish(string step)
    {
        lock (gate)
        {
            if (finished) return;
            finished = true;
            var at = now();
            foreach (var (what, from) in open.Values) write(FixedLine(what, from, at));
            open.Clear();
            write(Line($"Start-up: {step} at {at:F0} ms"));
        }
    }

    public FixedWait Fixed(string what)
    {
        lock (gate)
        {
            if (finished) return default;
            var id = ++nextWait;
            open[id] = (what, now());
            return new FixedWait(this, id);
        }
    }

    private void End(int id)
    {
        lock (gate)
        {
            if (!finished && open.Remove(id, out var wait)) write(FixedLine(wait.What, wait.From, now()));
        }
    }

    private static string FixedLine(string what, double from, double to) => Line($"Start-up: fixed {what} from {from:F0} to {to:F0} ms");

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>A fixed wait under way; disposing it logs its span while the start-up runs.</summary>
    public readonly struct FixedWait : IDisposable
    {
        private readonly StartUpLog? log;
        private readonly int id;

        internal FixedWait(StartUpLog log, int id)
        {
            this.log = log;
            this.id = id;
        }

        public void Dispose() => log?.End(id);
    }
}
