/*
 * Groups a control's state tints with a multiplier and a fade time in one value type, and picks
 * the tint for a given state. Equality compares all the fields, so two blocks built separately but
 * alike count as equal.
 */
namespace Kolvo.Engine.UI;

/// <summary>The tints of a control in each state, a multiplier over them and how long a change fades.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// Builds a new value on each read. Start from this rather than default(ColorBlock), whose
    /// multiplier and fade time are both 0.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f),
        PressedColor = new Color(200 / 255f, 200 / 255f, 200 / 255f),
        SelectedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f),
        DisabledColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// Gives the stored tint as it is, leaving ColorMultiplier to the caller; a state not listed
    /// here falls back to the normal tint.
    /// </summary>
    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    public readonly bool Equals(ColorBlock o) => NormalColor == o.NormalColor && HighlightedColor == o.HighlightedColor && PressedColor == o.PressedColor
        && SelectedColor == o.SelectedColor && DisabledColor == o.DisabledColor && ColorMultiplier == o.ColorMultiplier && FadeDuration == o.FadeDuration;
    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
