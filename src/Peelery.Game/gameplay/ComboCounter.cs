namespace Peelery.Game.Gameplay;

/// <summary>
/// Merge combo: every merge within the combo window raises the count; the count equal to the first phase
/// shows "Great", a higher count that is a multiple of the second-phase multiplier shows "Awesome". Each
/// shown label raises the sound pitch by one; the window running out resets count and pitch.
/// </summary>
public sealed class ComboCounter
{
    public int combo;
    public float tCombo;
    public float sfxComboPitch;

    public float comboDurationInSec = 5f;
    public int comboFirstPhase = 2;
    public int comboSecondPhaseMultiplier = 2;
    public float startSfxComboPitch = 3f;

    public ComboCounter() { sfxComboPitch = startSfxComboPitch; }

    public void Configure(float durationInSec, int firstPhase, int secondPhaseMultiplier, float startPitch)
    {
        comboDurationInSec = durationInSec;
        comboFirstPhase = firstPhase;
        comboSecondPhaseMultiplier = secondPhaseMultiplier;
        startSfxComboPitch = startPitch;
    }

    /// <summary>Back to no combo (level start).</summary>
    public void Reset()
    {
        combo = 0;
        tCombo = 0;
        sfxComboPitch = startSfxComboPitch;
    }

    /// <summary>The label for a combo count, or null when none is shown.</summary>
    public static string? Label(int combo, int firstPhase, int secondPhaseMultiplier)
    {
        if (combo == firstPhase) return "Great";
        int mult = Math.Max(1, secondPhaseMultiplier);
        if (combo > firstPhase && combo % mult == 0) return "Awesome";
        return null;
    }

    /// <summary>
    /// Counts one merge and returns the label to show (null for none). The caller plays the label at the
    /// current <see cref="sfxComboPitch"/> and then calls <see cref="RaisePitch"/>.
    /// </summary>
    public string? CountMerge()
    {
        tCombo = comboDurationInSec;
        combo += 1;
        return Label(combo, comboFirstPhase, comboSecondPhaseMultiplier);
    }

    public void RaisePitch() => sfxComboPitch += 1f;

    /// <summary>One fixed step of play time: the window runs out and the combo ends.</summary>
    public void Step(float dt)
    {
        if (tCombo <= 0) return;
        tCombo -= dt;
        if (tCombo <= 0)
        {
            combo = 0;
            sfxComboPitch = startSfxComboPitch;
        }
    }
}
