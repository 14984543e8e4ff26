using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public static class TextFit
{
    /// <summary>Every character is on a kept line, and no line is wider than its box.</summary>
    public static bool ShowsWhole(Text t)
    {
        var layout = t.Layout;
        var end = layout.Codepoints.Length;
        while (end > 0 && layout.Codepoints[end - 1] == ' ') end--;
        var last = layout.Lines[^1];
        return last.Start + last.Length >= end && layout.Lines.All(l => l.Width <= t.RectTransform.RectSize.X + 0.5f);
    }
}
