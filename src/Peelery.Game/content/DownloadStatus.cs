namespace Peelery.Game.Content;

/// <summary>Progress state of one transfer.</summary>
public enum DownloadStatus
{
    IDLE = 0,
    DOWNLOADING = 1,
    ERROR = 2,
    FINISHED = 3,
}
