namespace Peelery.Game.Services;

/// <summary>One merge of the current attempt, on the total play-time clock.</summary>
public class TrackingStickerTimerData
{
    public string id = "";
    public int timeMerged;
}
