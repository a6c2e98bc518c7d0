using System.Numerics;
using Throk.Engine.UI;

namespace Throk.Game.UI;

public enum FitType
{
    Uniform = 0,
    Width = 1,
    Height = 2,
    FixedRows = 3,
    FixedColumns = 4,
}

/// <summary>
/// A grid that chooses its rows and columns from its number of children (or keeps a fixed
/// count of one of them) and, when asked, sizes its cells to fill the panel. Everything is
/// placed in the vertical input step; the two set-layout steps do nothing.
/// </summary>
public sealed class FlexibleGridLayout : LayoutGroup
{
    public FitType fitType;
    public int rows;
    public int columns;
    public Vector2 cellSize;
    public Vector2 spacing;
    public bool fitX;
    public bool fitY;

    public override void CalculateLayoutInputVertical()
    {
        CalculateLayoutInputHorizontal();
        var n = Transform.ChildCount;
        if (fitType is FitType.Uniform or FitType.Width or FitType.Height)
        {
            fitX = true;
            fitY = true;
            rows = columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        if (fitType is FitType.Uniform or FitType.Width or FitType.FixedColumns)
        {
            rows = columns < 1 ? 0 : (int)MathF.Ceiling(n / (float)columns);
        }

        if (fitType is FitType.Uniform or FitType.Height or FitType.FixedRows)
        {
            columns = rows < 1 ? 0 : (int)MathF.Ceiling(n / (float)rows);
        }

        // No children, or a fixed count below one: there is no grid to place anything in.
        if (rows < 1 || columns < 1)
        {
            return;
        }

        var panel = PanelRect;
        var cellWidth = (panel.Width / columns) - (spacing.X / columns * (columns - 1)) - (PaddingLeft / columns) - (PaddingRight / columns);
        var cellHeight = (panel.Height / rows) - (spacing.Y / rows * (rows - 1)) - (PaddingTop / rows) - (PaddingBottom / rows);
        cellSize = new Vector2(fitX ? cellWidth : cellSize.X, fitY ? cellHeight : cellSize.Y);

        for (var i = 0; i < RectChildren.Count; i++)
        {
            var row = i / columns;
            var column = i % columns;
            SetChildAlongAxis(RectChildren[i], 0, PaddingLeft + (column * (cellSize.X + spacing.X)), cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, PaddingTop + (row * (cellSize.Y + spacing.Y)), cellSize.Y);
        }
    }

    public override void SetLayoutHorizontal()
    {
    }

    public override void SetLayoutVertical()
    {
    }
}
