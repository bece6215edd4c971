/*
 * Numbers the cloud save results: 0 to 2 concern uploads, 3 to 6 downloads.
 */
namespace Peelery.Game.Services;

public enum GoogleCloudSaveResponseType
{
    UploadFailNoAccount = 0,
    UploadFailOpeningSnapshot = 1,
    UploadSuccess = 2,
    DownloadFailNoAccount = 3,
    DownloadFailOpeningSnapshot = 4,
    DownloadFailNoData = 5,
    DownloadSuccess = 6,
}
