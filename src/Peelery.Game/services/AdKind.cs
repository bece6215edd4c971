/*
 * Names the three kinds of ad: banner, interstitial and rewarded.
 */
namespace Peelery.Game.Services;

public enum AdKind { Banner, Interstitial, Rewarded }
