namespace Peelery.Game;

/// <summary>Looks up the "db" text asset at start and keeps nothing; tuning values come from <see cref="GameConfig"/>.</summary>
public class DBManager
{
    public bool found;

    public void Init()
    {
        found = KVR.Asset.GetAsset<object>("db", "db") != null;
    }
}
