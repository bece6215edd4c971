using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>A text that always shows what another text shows (the drop shadow of a title).</summary>
public class TextMirror : Behaviour
{
    public Text? source;
    [NonCloned] private Text? self;

    protected override void LateUpdate()
    {
        if (source == null || !source) return;
        self ??= GetComponent<Text>();
        if (self == null) return;
        if (!ReferenceEquals(self.text, source.text)) self.text = source.text;
        bool on = source.gameObject.activeSelf;
        if (self.enabled != on) self.enabled = on;
    }
}
