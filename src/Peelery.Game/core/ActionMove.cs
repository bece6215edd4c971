using System.Text.Json.Serialization;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>
/// One undo record: the spot that was taken and the tray as it was just before its sticker went in.
/// Stored in <c>UserData.moves</c> (oldest first); the spot reference is resolved again by name when a
/// level is loaded and is never written to the save.
/// </summary>
public sealed class ActionMove
{
    /// <summary>The taken sticker spot (a <c>StickerSpot</c>; the save record knows it only as a behaviour).</summary>
    [JsonIgnore, NonSerialized] public Behaviour? spot;
    public string spotName = "";
    public string spotId = "";
    public string[] lastIds = Array.Empty<string>();

    public ActionMove() { }

    public ActionMove(Behaviour spot, string spotId, string[] lastIds)
    {
        this.spot = spot;
        spotName = spot.name;
        this.spotId = spotId;
        this.lastIds = lastIds;
    }

    /// <summary>A record built from plain values (tests, restored saves).</summary>
    public ActionMove(string spotName, string spotId, string[] lastIds)
    {
        this.spotName = spotName;
        this.spotId = spotId;
        this.lastIds = lastIds;
    }
}
