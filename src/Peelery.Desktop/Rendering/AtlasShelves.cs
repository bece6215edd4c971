namespace Peelery.Desktop.Rendering;

/// <summary>
/// Places rectangles in a square page on shelves: each rectangle goes right of the last one on the
/// current row, a new row starts below the tallest of the row when it does not fit. Sizes and places are
/// rounded up to <c>align</c> pixels. Nothing is ever freed: the interface's pictures and fonts are few
/// and stay for the whole run. Simple on purpose: it runs once per picture, on first draw.
/// </summary>
internal sealed class AtlasShelves(int size, int align)
{
    private int x, y, rowHeight;

    /// <summary>The top-left corner for a <paramref name="w"/> x <paramref name="h"/> rectangle; false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int px, out int py)
    {
        px = py = 0;
        if (w <= 0 || h <= 0) return false;
        w = Align(w); h = Align(h);
        if (w > size) return false;
        // On this row, or at the start of the next; a refusal leaves the page as it was.
        bool newRow = x + w > size;
        int rowTop = newRow ? y + rowHeight : y;
        if (rowTop + h > size) return false;
        if (newRow) { y = rowTop; x = 0; rowHeight = 0; }
        px = x; py = y;
        x += w;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    private int Align(int v) => (v + align - 1) / align * align;
}
