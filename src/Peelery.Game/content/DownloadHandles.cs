namespace Peelery.Game.Content;

/// <summary>One transfer: where from, where to, the version tag to record, and how it went.</summary>
public class DownloadHandles
{
    /// <summary>Display name (the validation tool sets it to the file name).</summary>
    public string name = "";
    public string url = "";
    public string savePath = "";
    /// <summary>Version tag recorded when the transfer succeeds ("" for manifests).</summary>
    public string crc = "";
    public DownloadStatus status;
    public float _timeoutBuff;
    /// <summary>The client doing the transfer, set when it starts.</summary>
    [NonSerialized] public CustomWebClient? _webClient;

    public override string ToString() => string.IsNullOrEmpty(name) ? url : name;
}
