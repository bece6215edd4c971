/*
 * Numbers the features from 0, so COUNT is their number, not a feature.
 */
namespace Peelery.Game.Core;

public enum FeatureType { FlyingItem = 0, Interstitial = 1, COUNT = 2 }
