/*
 * Builds the set of GUI styles for a console and picks among them by numeric log type. Make is the
 * entry point: it creates an instance, fills every style from two local helpers, one for text and
 * one for plain backgrounds, and returns it. ForType then chooses a text style for an entry, while
 * TypeName gives the matching word from the same numbering, so the two switches must stay in step.
 */
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>The console's look, scaled with the screen so it stays readable from a small window to full screen.</summary>
public sealed class ConsoleStyles
{
    /// <summary>
    /// Null until Make assigns them, so obtain instances from Make rather than the constructor.
    /// </summary>
    public GUIStyle window = null!, header = null!, button = null!, buttonOn = null!, row = null!, stack = null!, rowEven = null!, rowOdd = null!,
        error = null!, warning = null!, info = null!, exception = null!, assert = null!, field = null!, label = null!, panel = null!;
    /// <summary>
    /// Records the factor given to Make; font sizes are already computed from it, so changing it
    /// later resizes nothing.
    /// </summary>
    public float scale;

    public static readonly Color Dark = new(0.153f, 0.153f, 0.184f, 0.96f);
    public static readonly Color Light = new(0.196f, 0.196f, 0.243f, 1f);

    public static string TypeName(int type) => type switch
    {
        0 => "Error",
        1 => "Assert",
        2 => "Warning",
        4 => "Exception",
        _ => "Log",
    };

    public static ConsoleStyles Make(float scale, Font? font)
    {
        // Font sizes never drop below 9: at scale 0.5, 14 gives 7 and becomes 9; at 1.5 it gives
        // 21.
        int Size(float s) => Math.Max(9, (int)MathF.Round(s * scale));
        GUIStyle Text(float size, Color color, TextAnchor anchor = TextAnchor.MiddleLeft, bool wrap = false)
        {
            var st = new GUIStyle { font = font, fontSize = Size(size), alignment = anchor, wordWrap = wrap, richText = false, clipping = TextClipping.Clip };
            st.normal.textColor = color;
            st.hover.textColor = color;
            st.active.textColor = color;
            return st;
        }
        GUIStyle Fill(Color c)
        {
            var st = new GUIStyle();
            st.normal.backgroundColor = c;
            return st;
        }
        var s = new ConsoleStyles { scale = scale };
        s.window = Fill(Dark);
        s.panel = Fill(new Color(0.26f, 0.26f, 0.32f, 1f));
        s.header = Fill(Light);
        s.button = Text(14, Color.white, TextAnchor.MiddleCenter);
        s.button.normal.backgroundColor = new Color(0.30f, 0.30f, 0.37f, 1f);
        s.button.hover.backgroundColor = new Color(0.40f, 0.41f, 0.47f, 1f);
        s.button.active.backgroundColor = new Color(0.50f, 0.51f, 0.57f, 1f);
        // Copied after the button's colours are set, so hover and active carry over and only the
        // normal state differs.
        s.buttonOn = new GUIStyle(s.button);
        s.buttonOn.normal.backgroundColor = new Color(0.41f, 0.42f, 0.47f, 1f);
        s.buttonOn.normal.textColor = Color.white;
        s.row = Text(14, new Color(0.92f, 0.92f, 0.95f, 1f), TextAnchor.UpperLeft);
        s.stack = Text(12, new Color(0.68f, 0.70f, 0.78f, 1f), TextAnchor.UpperLeft);
        s.rowEven = Fill(new Color(1f, 1f, 1f, 0.03f));
        s.rowOdd = Fill(new Color(1f, 1f, 1f, 0.07f));
        s.info = Text(14, new Color(0.92f, 0.92f, 0.95f, 1f));
        s.warning = Text(14, new Color(1f, 0.80f, 0.35f, 1f));
        s.error = Text(14, new Color(1f, 0.45f, 0.42f, 1f));
        s.exception = Text(14, new Color(1f, 0.38f, 0.55f, 1f));
        s.assert = Text(14, new Color(0.78f, 0.58f, 1f, 1f));
        s.label = Text(14, Color.white);
        s.field = Text(14, Color.white);
        s.field.normal.backgroundColor = new Color(1f, 1f, 1f, 0.12f);
        s.field.focused.backgroundColor = new Color(1f, 1f, 1f, 0.2f);
        // Text colours only normal, hover and active, so the focused state needs its own.
        s.field.focused.textColor = Color.white;
        s.field.padding = new RectOffset(6, 6, 2, 2);
        return s;
    }

    /// <summary>
    /// Type 3 and unlisted numbers fall through to info, as they do to "Log" in TypeName.
    /// </summary>
    public GUIStyle ForType(int type) => type switch
    {
        0 => error,
        1 => assert,
        2 => warning,
        4 => exception,
        _ => info,
    };
}
