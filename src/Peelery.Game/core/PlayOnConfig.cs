/*
 * Carries the play-on settings; GetDefault builds a new instance per call.
 */
namespace Peelery.Game.Core;

public class PlayOnConfig
{
    public int playOnPrice = 50;
    public float adsPlayOnOfferDurationInSec = 5.0f;

    public static PlayOnConfig GetDefault() => new();
}
