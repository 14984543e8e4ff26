using System.Globalization;

namespace Kolvo.Protocol.Cloud;

/// <summary>The order of keys in the cloud tree: keys that are 32-bit integers first, by value; then the rest by text.</summary>
public sealed class TreeKeyOrder : IComparer<string?>
{
    public static readonly TreeKeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        var xi = AsInt(x, out var xv);
        var yi = AsInt(y, out var yv);
        if (xi && yi) return xv.CompareTo(yv);
        if (xi != yi) return xi ? -1 : 1;
        return string.CompareOrdinal(x, y);
    }

    private static bool AsInt(string? key, out int value) =>
        int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
        && value.ToString(CultureInfo.InvariantCulture) == key;
}
