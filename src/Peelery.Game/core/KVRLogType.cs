/*
 * Labels log messages by source: KVR.Format puts the member's name before the text, so renaming
 * one changes the log output. Values 1 and 11 are unused.
 */
namespace Peelery.Game.Core;

/// <summary>Log channels of <c>KVR.Log</c>.</summary>
public enum KVRLogType
{
    MgrAds = 0,
    MgrFB = 2,
    MgrTracking = 3,
    MgrDownload = 4,
    MgrOnline = 5,
    MgrNotif = 6,
    MgrFirebase = 7,
    MgrSocial = 8,
    GameAds = 9,
    GameFirebase = 10,
    GameNotif = 12,
    GameSocial = 13,
    GameTracking = 14,
    GameFB = 15,
    GameDebug = 16,
    GameUI = 17,
    GameShare = 18,
    GameOnline = 19,
    GameCopy = 20,
}
