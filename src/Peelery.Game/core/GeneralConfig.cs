namespace Peelery.Game.Core;

public class GeneralConfig
{
    public bool unlockQACertification;
    public float comboDurationInSec = 5.0f;
    public int comboFirstPhase = 2;
    public int comboSecondPhaseMultiplier = 2;
    public int startSfxComboPitch = 3;
    public int boosterExtraSlotPrice = 100;
    public float showBoosterNotifAfterIdleInSec = 10.0f;
    public float storageFullNotificationDurationInSec = 3.0f;
    /// <summary>When on, the finish popup's Next and the pause menu's Home open the meta screen; off, Next goes straight to the next level.</summary>
    public bool metaFlowEnabled = true;

    public static GeneralConfig GetDefault() => new();
}
