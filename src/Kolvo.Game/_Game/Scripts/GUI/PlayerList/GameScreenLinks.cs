using Kolvo.Engine;

/// <summary>The four seat colours of the game screen and the scene look-ups the panels share.</summary>
public static class GameScreenLinks
{
    private static readonly Color[] defaultPlayerColors = SheetColors.Seats.ToArray();

    /// <summary>The score sheet's seat colours; red, blue, green and yellow on a screen without a sheet.</summary>
    public static Color[] PlayerColors(ScoreTableBackground? background) =>
        background.IsAlive() && background!.playerColors is { Length: > 0 } colors ? colors : defaultPlayerColors;

    public static Color SeatColor(Color[]? colors, int seat) =>
        colors is { Length: > 0 } && seat >= 0 ? colors[seat % colors.Length] : Color.White;

    /// <summary>A translated template with its arguments; the template itself when a translation's braces do not format.</summary>
    public static string Format(string template, params object[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, template ?? "", args);
        }
        catch (FormatException)
        {
            return template ?? "";
        }
    }

    /// <summary>The scene's online component, switched off or not; none on a screen without a match.</summary>
    public static KolvoMultiplayer? Online() => EngineObject.FindObjectOfType<KolvoMultiplayer>(includeInactive: true);
}
