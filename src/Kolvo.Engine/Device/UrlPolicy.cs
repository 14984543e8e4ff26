/*
 * Decides whether a link may go to the system's handler, by running cheap text checks first, then
 * parsing, then checking scheme and address. The first failed check supplies the reason, which
 * DeviceServices logs.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Kolvo.Engine;

/// <summary>Which links the game may hand to the system.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// Counted on the text before trimming; exactly 8192 characters still pass.
    /// </summary>
    public const int MaxLength = 8192;
    private static readonly string[] schemes = { "http", "https", "mailto" };

    public static bool TryAccept(string? url, out Uri uri, out string reason)
    {
        // Stays null on every refusal, so callers may use it only after a true result.
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) { reason = "the link is empty"; return false; }
        if (url.Length > MaxLength) { reason = $"the link is longer than {MaxLength} characters"; return false; }
        // Runs before the trim, so even a trailing line break causes refusal.
        if (url.Any(char.IsControl)) { reason = "the link holds control characters"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) { reason = "the link is not an absolute address"; return false; }
        if (!schemes.Contains(parsed.Scheme)) { reason = $"the scheme '{Printable(parsed.Scheme)}' is not allowed"; return false; }
        // A mailto link needs text after its 7-character prefix; the web schemes need a host.
        if (parsed.Scheme == "mailto" ? parsed.OriginalString.Trim().Length <= "mailto:".Length : parsed.Host.Length == 0)
        {
            reason = "the link has no address";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    private static string Printable(string s) => s.Length > 32 ? s[..32] + "..." : s;
}
