using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>
/// Overall progress of a check, from the bytes received against the sizes the header announced. A
/// header may announce 0 bytes (or less than arrives): the fraction then never divides by zero and
/// never passes 1, and the text shows the bytes received instead of a percentage.
/// </summary>
public static class DownloadProgress
{
    /// <summary>0..1, or -1 when nothing was announced (the amount is unknown).</summary>
    public static double Fraction(long downloaded, long total) =>
        total <= 0 ? -1 : Math.Clamp((double)downloaded / total, 0, 1);

    /// <summary>The percentage text, or the received size when no size was announced.</summary>
    public static string Text(long downloaded, long total)
    {
        var f = Fraction(downloaded, total);
        return f < 0 ? Util.FileSize(downloaded) : Util.Percent(f);
    }

    /// <summary>
    /// Adds what arrived for one transfer since its last report to the total (reports carry the running
    /// count of that transfer) and answers the new total.
    /// </summary>
    public static long Add<TKey>(Dictionary<TKey, long> lastReported, TKey transfer, long now, long downloaded) where TKey : notnull
    {
        lastReported.TryGetValue(transfer, out var before);
        lastReported[transfer] = now;
        return downloaded + Math.Max(0, now - before);
    }
}
