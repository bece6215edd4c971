namespace Peelery.Game.Content;

/// <summary>Outcome of a text download: <see cref="data"/> is "" unless <see cref="status"/> is true.</summary>
public class DownloadStringResult
{
    public string data = "";
    public bool status;
}
