using Icu;

namespace Zorvan.Engine.Text;

/// <summary>
/// Where Thai words start, by ICU's dictionary line breaker over the system's ICU library: Thai is written without
/// spaces between words, so only a dictionary knows where a line may break. Null results mean ICU could not be
/// loaded; the caller then falls back to breaking between clusters.
/// </summary>
internal static class ThaiWordBreaker
{
    private static readonly Locale Thai = new("th");
    private static readonly Lock Gate = new();
    private static bool? available;

    public static bool IsAvailable
    {
        get
        {
            lock (Gate)
            {
                return available ??= Load();
            }
        }
    }

    /// <summary>Marks result[start + k] for each word that starts k characters into the run (k &gt; 0); false when ICU is missing.</summary>
    public static bool TryMarkWordStarts(string text, int start, int length, bool[] result)
    {
        if (!IsAvailable)
        {
            return false;
        }

        var run = text.Substring(start, length);
        foreach (var boundary in BreakIterator.GetBoundaries(BreakIterator.UBreakIteratorType.LINE, Thai, run))
        {
            if (boundary.Start > 0)
            {
                result[start + boundary.Start] = true;
            }
        }

        return true;
    }

    private static bool Load()
    {
        try
        {
            Wrapper.Init();
            _ = BreakIterator.GetBoundaries(BreakIterator.UBreakIteratorType.LINE, Thai, "ภาษาไทย").Count();
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or FileLoadException or InvalidOperationException)
        {
            Log.Warning($"ICU is not available ({exception.Message}): Thai lines break between letter clusters instead of between words.");
            return false;
        }
    }
}
