using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Keeps the auto-play bot's record of the levels it plays: one entry per level, opened when the level is
/// loaded and closed when it is won or its attempt is given up (Retry). A level given up moves the run on
/// to the next level of the range, so that each level gets one fresh attempt.
/// </summary>
internal sealed class LevelTracker
{
    private BotReport report = new();
    private BotSettings settings = new();
    private Level? instance;
    private BotLevelRecord? current;
    private float startTime;
    private LevelState lastState = LevelState.Preparing;
    private int played;
    private int lastProgress;

    public void Begin(BotReport r, BotSettings s)
    {
        report = r;
        settings = s;
        instance = null;
        current = null;
        played = 0;
    }

    private int? RangeLength => settings.lastLevel is int last && settings.firstLevel is int first ? last - first + 1 : null;

    /// <summary>Follows the level on screen; true once every level of the range has been played.</summary>
    public bool Observe(IGameManager gm, BotPlayer player)
    {
        var lm = gm.levelManager;
        var lv = lm.loadedLevel;
        if (lv == null) return false;
        if (lv != instance)
        {
            instance = lv;
            int number = LevelNumber(lv, gm.userData.currLevel);
            if (current != null)
            {
                // A new copy of a level whose attempt did not end in a win: the attempt was given up.
                bool retried = current.level == number;
                Close(false);
                if (RangeLength is int n && played >= n) return true;
                if (retried)
                {
                    Debug.Log($"AutoPlayBot: level {number} lost; on to the next level");
                    lm.JumpToLevel(number % lm.totalLevel + 1);
                    return false;
                }
            }
            current = new BotLevelRecord { level = number };
            player.record = current;
            startTime = Time.time;
            lastProgress = gm.userData.stickerProgress.Count;
            lastState = lm.state;
        }
        if (current == null) return false;
        int progress = gm.userData.stickerProgress.Count;
        if (progress > lastProgress) current.takes += progress - lastProgress;
        lastProgress = progress;
        if (lastState == LevelState.Lose && lm.state == LevelState.Play) current.playOns++;
        lastState = lm.state;
        if (lm.state == LevelState.Finish)
        {
            Close(true);
            if (RangeLength is int n && played >= n) return true;
        }
        return false;
    }

    /// <summary>Adds the open entry to the report; nothing more is counted until the next level loads.</summary>
    private void Close(bool won)
    {
        var r = current!;
        current = null;
        r.won = won;
        r.gameSeconds = Time.time - startTime;
        report.levels.Add(r);
        played++;
        Debug.Log($"AutoPlayBot: level {r.level} {(won ? "won" : "lost")} with {r.takes} takes, {r.boostersUsed} boosters, {r.playOns} play-ons in {r.gameSeconds:0.0} game seconds");
    }

    /// <summary>The number in the level's name ("Level_N"), else the player's current level.</summary>
    private static int LevelNumber(Level lv, int fallback)
    {
        var name = lv.gameObject.name;
        int us = name.LastIndexOf('_');
        return us >= 0 && int.TryParse(name.AsSpan(us + 1), out var n) ? n : fallback;
    }
}
