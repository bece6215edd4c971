/*
 * Works out rows, columns and cell size and places the children, all within the horizontal input
 * pass. The fit type first settles the grid's shape, then the rectangle is divided into cells,
 * then the children are laid out row by row.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>A grid layout that sizes its cells to fit the group's rectangle.</summary>
public class KVRAssetSerializer_FlexibleGridLayout : LayoutGroup
{
    public FitType fitType;
    public int rows;
    public int columns;
    public Vector2 spacing;
    public bool fitX;
    public bool fitY;
    public Vector2 cellSize;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = transform.childCount;

        if (fitType is FitType.Uniform or FitType.Width or FitType.Height)
        {
            fitX = true;
            fitY = true;
            // The smallest square that holds n children: 5 gives 3 by 3. Width then trims the rows
            // to 2, Height the columns.
            int side = (int)MathF.Ceiling(MathF.Sqrt(n));
            rows = side;
            columns = side;
        }
        if (fitType is FitType.Width or FitType.FixedColumns)
            rows = (int)MathF.Ceiling(n / (float)Math.Max(1, columns));
        if (fitType is FitType.Height or FitType.FixedRows)
            columns = (int)MathF.Ceiling(n / (float)Math.Max(1, rows));

        // Stops before the divisions below when there is nothing to place or a count is not
        // positive.
        if (rectChildren.Count == 0 || rows <= 0 || columns <= 0)
        {
            cellSize = Vector2.Zero;
            return;
        }

        var size = rectTransform.rect;
        float w = size.width, h = size.height;
        // The gaps and both paddings are shared out over the columns: width 340, 3 columns,
        // spacing 10 and padding 10 on each side give (340 - 20 - 20) / 3 = 100.
        if (fitX)
            cellSize.X = w / columns - spacing.X / columns * (columns - 1) - padding.left / (float)columns - padding.right / (float)columns;
        if (fitY)
            cellSize.Y = h / rows - spacing.Y / rows * (rows - 1) - padding.top / (float)rows - padding.bottom / (float)rows;

        for (int i = 0; i < rectChildren.Count; i++)
        {
            // Fills left to right, then down: with 3 columns, index 4 lands in row 1, column 1.
            int row = i / columns;
            int column = i % columns;
            var child = rectChildren[i];
            float x = padding.left + column * (cellSize.X + spacing.X);
            float y = padding.top + row * (cellSize.Y + spacing.Y);
            SetChildAlongAxis(child, 0, x, cellSize.X);
            SetChildAlongAxis(child, 1, y, cellSize.Y);
        }
    }

    /// <summary>
    /// Empty because the horizontal pass has already set both axes.
    /// </summary>
    public override void CalculateLayoutInputVertical() { }
    public override void SetLayoutHorizontal() { }
    public override void SetLayoutVertical() { }
}
