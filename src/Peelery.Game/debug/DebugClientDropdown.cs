/*
 * Paints the rows of an open dropdown list from a per-frame check. Update finds the list by its
 * path, colours the rows once and sets a flag. Closing the list or calling SetItemBgColor clears
 * that flag, so the next frame with an open list paints again.
 */
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>The remote client's dropdown: an engine dropdown whose open list has alternating row colours.</summary>
public class DebugClientDropdown : Behaviour
{
    public Color itemColor1 = new(0.196f, 0.196f, 0.243f, 1f);
    public Color itemColor2 = new(0.153f, 0.153f, 0.184f, 1f);
    public Dropdown dropdown = null!;
    private bool coloured;

    public void SetItemBgColor(Color first, Color second)
    {
        itemColor1 = first;
        itemColor2 = second;
        coloured = false;
    }

    protected override void Update()
    {
        if (dropdown == null || !dropdown.IsExpanded) { coloured = false; return; }
        if (coloured) return;
        var content = transform.Find("Dropdown List/Viewport/Content");
        // The flag stays false here, so the lookup is tried again next frame.
        if (content == null) return;
        // The first child is the hidden row template; the shown rows follow it.
        for (int i = 1; i < content.childCount; i++)
        {
            var row = content.GetChild(i);
            var bg = row.Find("Item Background")?.gameObject.GetComponent<Image>();
            if (bg != null) bg.color = (i - 1) % 2 == 0 ? itemColor1 : itemColor2;
            var label = row.Find("Item Label")?.gameObject.GetComponent<Text>();
            if (label != null)
            {
                label.resizeTextForBestFit = true;
                label.resizeTextMaxSize = label.fontSize;
                // Half the font size, but at least 8: size 30 gives 15, size 14 gives 8.
                label.resizeTextMinSize = Math.Max(8, label.fontSize / 2);
                label.color = Color.white;
            }
        }
        coloured = true;
    }
}
