using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>Looks up the "db" text asset at start and keeps nothing; tuning values come from <see cref="GameConfig"/>.</summary>
public class DBManager
{
    public bool found;

    public void Init()
    {
        // The "db" bundle is opened here: nothing else opens it before the lookup.
        KVR.Asset.LoadBundle("db");
        found = KVR.Asset.GetAsset<TextAsset>("db", "db") != null;
        if (!found) KVR.Log(KVRLogType.GameDebug, "the level database \"db\" is not in the shipped content");
    }
}
