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

    public static GeneralConfig GetDefault() => new();
}
