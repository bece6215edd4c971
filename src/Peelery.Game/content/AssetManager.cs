using System.Collections;

namespace Peelery.Game;

/// <summary>The game's side of bundle loading (owned by <see cref="GameManager"/>).</summary>
public class AssetManager
{
    public GameManager? gameManager;

    public void Init(GameManager gm) => gameManager = gm;

    /// <summary>Loads the bundle after the current one in the background; ends when there is nothing to load.</summary>
    public IEnumerator TryLoadNextBundleAsync()
    {
        yield break;
    }
}
