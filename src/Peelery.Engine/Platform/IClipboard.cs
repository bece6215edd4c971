namespace Peelery.Engine;

/// <summary>
/// A backend that owns a text clipboard (the window's system clipboard; the headless host's own buffer).
/// <see cref="GUIUtility.systemCopyBuffer"/> reads and writes it.
/// </summary>
public interface IClipboard
{
    string GetClipboardText();
    void SetClipboardText(string text);
}
