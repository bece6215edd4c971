/*
 * Tells GDPRPrefab.Show which page opens first.
 */
namespace Peelery.Game.Services;

public enum GDPRPopupShowSource { Initialize = 1, ButtonWarning = 2, ButtonSetting = 3 }
