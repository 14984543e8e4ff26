using System.Text;

namespace Kolvo.Server.Cloud;

/// <summary>The checks the cloud applies to names and keys, with the error texts it answers.</summary>
public static class TextRules
{
    public const int MaxNameLength = 64;
    public const int MaxKeyBytes = 128;
    public const string BadName = "a name has at most 64 characters and no control characters";

    /// <summary>A display or leaderboard name: at most 64 characters (counted as code points), no control characters.</summary>
    public static bool IsName(string? text)
    {
        if (text is null) return false;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || ++count > MaxNameLength) return false;
        }
        return IsPaired(text);
    }

    /// <summary>Null when the text may be a path segment or an object key; otherwise why not.</summary>
    public static string? KeyError(string key)
    {
        if (key.Length == 0) return "a path segment or key is empty";
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return "a path segment or key is longer than 128 bytes";
        foreach (var c in key)
        {
            if (c is '/' or '.' or '#' or '$' or '[' or ']') return "a path segment or key holds one of / . # $ [ ]";
            if (char.IsControl(c)) return "a path segment or key holds a control character";
        }
        return IsPaired(key) ? null : "a path segment or key is not valid text";
    }

    private static bool IsPaired(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }
}
