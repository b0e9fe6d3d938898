namespace Numbrise.Game.Scene;

/// <summary>Where the field's parts sit in world units (design pixels, origin at the screen centre, y up).</summary>
public static class FieldLayout
{
    public const float Cell = 128f;
    public const int Columns = 8;
    /// <summary>Cells of the metal frame: full rows over the layout.</summary>
    public const int Metals = Columns * 8;
    public const int LayoutRows = 6;
    public const int GridRows = Metals / Columns + LayoutRows;

    /// <summary>Centre x of grid column <paramref name="i"/>.</summary>
    public static float ColumnX(int i) => (i - (Columns - 1) / 2f) * Cell;

    /// <summary>The shooter panel: its centre, and the top edge that a settled block must not touch.</summary>
    public const float PanelY = -840f;
    public const float PanelHeight = 240f;
    public const float PanelTop = PanelY + PanelHeight / 2;

    /// <summary>A launch column's mouth: the first cell above the lose line.</summary>
    public const float MouthY = PanelTop + Cell / 2 + Cell;

    /// <summary>
    /// Where the container stands when a map is laid out: the first layout row (just under the metal
    /// frame) in the upper third of the screen, so a new field is in sight from its first frame.
    /// </summary>
    public const float StartY = 560f - (GridRows - 1) * Cell / 2 + (Metals / Columns) * Cell;

    /// <summary>Above this line the field comes down fast.</summary>
    public const float TopClampY = 260f;
}
