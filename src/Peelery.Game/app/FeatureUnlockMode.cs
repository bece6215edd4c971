/*
 * Names how a feature unlocks; COUNT equals the number of modes before it.
 */
namespace Peelery.Game.App;

public enum FeatureUnlockMode { UnlockInLevel = 0, COUNT = 1 }
