using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// One on/off switch of the pause menu (sound effects or music): a pill button whose face turns grey and
/// whose icon is struck through while that kind of sound is off.
/// </summary>
[Serializable]
[CloneByValue]
public class AudioSwitch
{
    public Button? button;
    public Image? face;
    public Image? lip;
    public Image? icon;
    public Image? slash;
    public Text? label;

    public static readonly Color OnFace = GameColors.Hex(0x2EC4B6);
    public static readonly Color OnLip = GameColors.Hex(0x1F9A8E);
    public static readonly Color OffFace = GameColors.Hex(0xB9B2AC);
    public static readonly Color OffLip = GameColors.Hex(0x948C86);

    /// <summary>Shows the switch as on or off.</summary>
    public void Show(bool on)
    {
        if (face) face!.color = on ? OnFace : OffFace;
        if (lip) lip!.color = on ? OnLip : OffLip;
        if (slash) slash!.gameObject.SetActive(!on);
    }
}
