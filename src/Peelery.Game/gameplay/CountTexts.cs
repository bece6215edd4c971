using System.Globalization;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The "count/total" texts of the goal row, each made once and kept: a take changes a counter, and a
/// counter's text must not be a new string every time it is shown. Made ahead for a level's numbers when
/// the level comes in (<see cref="Prewarm"/>), so the taps themselves find them.
/// </summary>
public sealed class CountTexts
{
    // A level has a few hundred pairs; the bound only stops a long session from keeping every level's.
    private const int MAX_KEPT = 4096;
    private readonly Dictionary<long, string> texts = new();

    public string Of(int count, int total)
    {
        long key = ((long)count << 32) | (uint)total;
        if (texts.TryGetValue(key, out var text)) return text;
        if (texts.Count >= MAX_KEPT) texts.Clear();
        text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, total);
        texts[key] = text;
        return text;
    }

    /// <summary>Makes the texts 0/total to total/total.</summary>
    public void Prewarm(int total)
    {
        for (int c = 0; c <= total; c++) Of(c, total);
    }
}
