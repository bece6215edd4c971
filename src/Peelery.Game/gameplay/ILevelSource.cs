using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Where the level manager gets level templates and has their bundles opened (the game's asset manager).</summary>
public interface ILevelSource
{
    /// <summary>The template "Level_" + n of the current level's bundle, or null when it is not there.</summary>
    GameObject? GetLevelPrefab(string levelName);

    /// <summary>Opens the current level's bundle now.</summary>
    void UpdateBundle();

    /// <summary>Opens the current level's bundle over frames and closes the one before it.</summary>
    IEnumerator UpdateBundleAsync();

    /// <summary>At the last level of a bundle, opens the next bundle in advance.</summary>
    IEnumerator TryLoadNextBundleAsync();
}
