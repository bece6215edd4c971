/*
 * Stores the two sound switches, both on when nothing is saved.
 */
namespace Peelery.Game.Services;

[Serializable]
public class AudioSetting
{
    public bool BGMEnabled = true;
    public bool SFXEnabled = true;
}
