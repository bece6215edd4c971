/*
 * Has one real mode; COUNT is the number of modes.
 */
namespace Peelery.Game.Core;

public enum FeatureUnlockMode { UnlockInLevel = 0, COUNT = 1 }
