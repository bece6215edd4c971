/*
 * Numbers the ad formats explicitly, so reordering the names keeps their values.
 */
namespace Peelery.Game.Services;

public enum AdsType { Banner = 0, Interstitial = 1, RewardedVideo = 2, Offerwall = 3 }
