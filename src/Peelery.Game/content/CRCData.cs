namespace Peelery.Game.Content;

/// <summary>The version tag of one bundle file.</summary>
[Serializable]
public class CRCData
{
    public string fileName = "";
    public string crc = "";
}
