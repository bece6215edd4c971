/*
 * Checks how ComboCounter names a run of merges and how the run expires when play time passes
 * between them. Tests advance the clock through Step, count a merge, and raise the pitch
 * themselves when a label comes back, since the pitch goes up through a separate call.
 */
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class GameplayComboTests
{
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "Great")]
    [InlineData(3, null)]
    [InlineData(4, "Awesome")]
    [InlineData(5, null)]
    [InlineData(6, "Awesome")]
    [InlineData(8, "Awesome")]
    public void Labels_with_defaults(int combo, string? label) => Assert.Equal(label, ComboCounter.Label(combo, 2, 2));

    /// <summary>
    /// The first threshold wins over the multiplier: with 3 and 3, a combo of 3 is "Great", not
    /// "Awesome".
    /// </summary>
    [Theory]
    [InlineData(3, 1, 4, "Awesome")]
    [InlineData(2, 0, 3, "Awesome")] // a multiplier below one counts as one
    [InlineData(3, 3, 3, "Great")]
    public void Labels_with_other_settings(int first, int mult, int combo, string label) =>
        Assert.Equal(label, ComboCounter.Label(combo, first, mult));

    /// <summary>Merges separated by seconds of play: labels seen and the pitch afterwards.</summary>
    [Theory]
    [InlineData(new[] { 0f, 1f, 1f, 1f }, new[] { "", "Great", "", "Awesome" }, 5f)]
    [InlineData(new[] { 0f, 4.9f }, new[] { "", "Great" }, 4f)]
    [InlineData(new[] { 0f, 5.1f }, new[] { "", "" }, 3f)]
    [InlineData(new[] { 0f, 1f, 6f, 1f }, new[] { "", "Great", "", "Great" }, 4f)]
    public void Combo_window(float[] gaps, string[] labels, float pitchAfter)
    {
        var c = new ComboCounter();
        for (int i = 0; i < gaps.Length; i++)
        {
            // Gaps become whole steps: 4.9 s is 306 steps (4.896 s) and keeps the combo, 5.1 s is
            // 319 steps (5.104 s) and loses it.
            int steps = (int)MathF.Round(gaps[i] / 0.016f);
            for (int s = 0; s < steps; s++) c.Step(0.016f);
            var label = c.CountMerge();
            if (label != null) c.RaisePitch();
            Assert.Equal(labels[i], label ?? "");
        }
        Assert.Equal(pitchAfter, c.sfxComboPitch);
    }

    [Fact]
    public void Expiry_resets_count_and_pitch()
    {
        var c = new ComboCounter();
        c.CountMerge(); c.CountMerge(); c.RaisePitch();
        // 313 steps make 5.008 s, just past the window, and the pitch falls from 4 back to its
        // starting 3.
        for (int s = 0; s < 313; s++) c.Step(0.016f);
        Assert.Equal(0, c.combo);
        Assert.Equal(3f, c.sfxComboPitch);
    }
}
