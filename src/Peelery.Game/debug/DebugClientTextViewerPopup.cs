using System.Text;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>The remote client's viewer of one inspector value: pretty-printed JSON, a copy and a close button.</summary>
public class DebugClientTextViewerPopup : Behaviour
{
    public const string INDENT_STRING = "    ";

    public Text? titleText;
    public Text? contentText;
    public Button? copyButton;
    public Button? closeButton;
    public Button? overlayButton;
    /// <summary>Where copied text goes (the window's clipboard).</summary>
    public Action<string>? copyToClipboard;
    public string shownText = "";

    public void Wire()
    {
        copyButton?.onClick.AddListener(() => copyToClipboard?.Invoke(shownText));
        closeButton?.onClick.AddListener(Hide);
        overlayButton?.onClick.AddListener(Hide);
    }

    public void Show(string title, string content)
    {
        content ??= "";
        var pretty = FormatJson(content);
        shownText = pretty.Length > content.Length ? pretty : content;
        if (titleText != null) titleText.text = title ?? "";
        if (contentText != null) contentText.text = shownText;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>
    /// Indents JSON text in one pass: outside strings, a new line after "{" "[" and ",", a new line
    /// before "}" "]", a space after ":"; inside strings (a quote ends one unless an odd number of
    /// backslashes precede it) every character stays as it is. Text that is not JSON comes out changed
    /// only where those characters occur outside quotes.
    /// </summary>
    public static string FormatJson(string text)
    {
        var sb = new StringBuilder(text.Length * 2);
        bool inString = false;
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                int slashes = 0;
                for (int k = i - 1; k >= 0 && text[k] == '\\'; k--) slashes++;
                if (slashes % 2 == 0) inString = !inString;
                sb.Append(c);
                continue;
            }
            if (inString) { sb.Append(c); continue; }
            switch (c)
            {
                case '{':
                case '[':
                    sb.Append(c);
                    depth++;
                    NewLine(sb, depth);
                    break;
                case '}':
                case ']':
                    depth = Math.Max(0, depth - 1);
                    NewLine(sb, depth);
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c);
                    NewLine(sb, depth);
                    break;
                case ':':
                    sb.Append(": ");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static void NewLine(StringBuilder sb, int depth)
    {
        sb.Append('\n');
        for (int i = 0; i < depth; i++) sb.Append(INDENT_STRING);
    }
}
