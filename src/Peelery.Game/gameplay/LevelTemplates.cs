using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Where the level manager finds level templates by name ("Level_7").</summary>
public static class LevelTemplates
{
    /// <summary>The source of templates (the bundles once they are loaded); null finds nothing.</summary>
    public static Func<string, GameObject?>? source;

    public static GameObject? Find(string levelName)
    {
        try { return source?.Invoke(levelName); }
        catch (Exception e)
        {
            Debug.LogError($"LevelTemplates: loading {levelName} failed: {e.Message}");
            return null;
        }
    }
}
