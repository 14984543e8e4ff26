using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Builds a table under its object: one horizontal row per table row, one cell from the template per column, each
/// sized by its column's widths and its row's heights. The flexible sizes are kept but not applied.
/// </summary>
public sealed class GUITable : Behaviour
{
    public int columns;
    public int rows;
    public Template? cellTemplate;
    public List<GameObject> cells = new();
    public float[] columnMinWidth = Array.Empty<float>();
    public float[] columnPreferredWidth = Array.Empty<float>();
    public float[] columnFlexibleWidth = Array.Empty<float>();
    public float[] rowMinHeight = Array.Empty<float>();
    public float[] rowPreferredHeight = Array.Empty<float>();
    public float[] rowFlexibleHeight = Array.Empty<float>();
    public float rowSpacing = 5f;

    public void Rebuild()
    {
        DestroyChildren(Transform);
        cells.Clear();
        if (cellTemplate is null) return;
        for (var r = 0; r < rows; r++)
        {
            var row = UiBuild.Rect("Row " + (r + 1), Transform);
            row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = rowSpacing;
            var rowSize = row.GameObject.AddComponent<LayoutElement>();
            rowSize.MinWidth = Enumerable.Range(0, columns).Sum(c => At(columnMinWidth, c));
            rowSize.PreferredWidth = Enumerable.Range(0, columns).Sum(c => At(columnPreferredWidth, c));
            rowSize.MinHeight = At(rowMinHeight, r);
            rowSize.PreferredHeight = At(rowPreferredHeight, r);
            for (var c = 0; c < columns; c++)
            {
                var cell = cellTemplate.Instantiate(row);
                var size = cell.GetComponent<LayoutElement>() ?? cell.AddComponent<LayoutElement>();
                size.MinWidth = At(columnMinWidth, c);
                size.PreferredWidth = At(columnPreferredWidth, c);
                size.MinHeight = At(rowMinHeight, r);
                size.PreferredHeight = At(rowPreferredHeight, r);
                cells.Add(cell);
            }
        }
    }

    /// <summary>The cell in column <paramref name="x"/> of row <paramref name="y"/>, or none outside the table.</summary>
    public GameObject? GetCell(int x, int y)
    {
        var i = x + y * columns;
        return x >= 0 && x < columns && i >= 0 && i < cells.Count ? cells[i] : null;
    }

    private static float At(float[] values, int i) => i < values.Length ? values[i] : 0;

    // At once and deepest first, so the rebuilt rows are the only children even within this frame.
    private static void DestroyChildren(Transform t)
    {
        foreach (var child in t.Children.ToArray())
        {
            DestroyChildren(child);
            EngineObject.DestroyImmediate(child.GameObject);
        }
    }
}
