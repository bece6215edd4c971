namespace Peelery.Game.Content;

/// <summary>One published bundle as the header lists it.</summary>
[Serializable]
public class OnlineAsset
{
    /// <summary>Bundle name; also its file name on the server and on the device.</summary>
    public string assetName = "";
    /// <summary>File name of the bundle's manifest.</summary>
    public string manifestName = "";
    /// <summary>Version tag, compared as text with the stored CRC list.</summary>
    public string assetCRC = "";
    public long assetSize;
    public long manifestSize;
    /// <summary>True: fetched at start even when no copy exists; false: left for later in that case.</summary>
    public bool downloadOnInit;
}
