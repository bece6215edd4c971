/*
 * Holds a share result in public fields so it can be serialized.
 */
namespace Peelery.Game.Services;

[Serializable]
public class MediaShareResult
{
    public bool status;
    public string mediaShare = "";
}
