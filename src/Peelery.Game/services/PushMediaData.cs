/*
 * Holds three notification media texts, each starting empty rather than null.
 */
namespace Peelery.Game.Services;

[Serializable]
public class PushMediaData
{
    public string title = "";
    public string body = "";
    public string subtitle = "";
}
