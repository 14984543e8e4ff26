/*
 * Prepares right-to-left text for a renderer that simply draws characters from left to right. Fix
 * splits the text into lines, wraps them if asked, has ArabicShaper pick joined letter forms, and
 * then lets Visual reverse the result. That order matters: wrapping and shaping need the
 * characters in reading order, and the shaped forms still fall in the ranges IsRtl tests. Input
 * must be in reading order, since passing the output through Fix again would reverse it back.
 */
using System.Text;

namespace Kolvo.Platform.Localization;

/// <summary>
/// Turns right-to-left text (Arabic, Hebrew) into the visual order a left-to-right text renderer draws: Arabic
/// letters take their joined forms, each line is reversed, and runs of Latin text (and digits, when asked) keep
/// their reading order. Text without right-to-left letters comes back unchanged.
/// </summary>
public static class RtlFixer
{
    public static bool ContainsRtl(string text)
    {
        foreach (var c in text) if (IsRtl(c)) return true;
        return false;
    }

    /// <param name="maxLineLength">Wrap lines longer than this many characters first; 0 for no limit.</param>
    /// <param name="keepNumbersInReadingOrder">Leave digit runs as read ("2021" stays "2021").</param>
    public static string Fix(string text, int maxLineLength = 0, bool keepNumbersInReadingOrder = true)
    {
        if (string.IsNullOrEmpty(text) || !ContainsRtl(text)) return text;
        // Without the replacement a '\r' would end up at the front of the reversed line. Output
        // lines are parted by "\n" alone.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var output = new List<string>();
        foreach (var line in lines)
            foreach (var part in maxLineLength > 0 ? Wrap(line, maxLineLength) : new[] { line })
                output.Add(Visual(ArabicShaper.Shape(part), keepNumbersInReadingOrder));
        return string.Join("\n", output);
    }

    private static bool IsRtl(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    private enum Dir : byte { R, L, N }

    /// <summary>
    /// Works from the end of the line to its start, copying left-to-right runs whole and other
    /// characters singly. With numbers kept and X and Y as right-to-left letters, "XY ab 12"
    /// becomes "ab 12 YX": the space between ab and 12 joins their run, the one after Y does not.
    /// </summary>
    private static string Visual(string line, bool keepNumbers)
    {
        var n = line.Length;
        var dir = new Dir[n];
        for (var i = 0; i < n; i++)
        {
            var c = line[i];
            dir[i] = IsRtl(c) ? Dir.R
                : char.IsLetter(c) ? Dir.L
                : char.IsDigit(c) ? (keepNumbers ? Dir.L : Dir.R)
                : Dir.N;
        }
        // a neutral between two left-to-right characters belongs to their run ("Kolvo 2", "3.14"); others follow
        // the line, which is right-to-left
        for (var i = 0; i < n; i++)
        {
            if (dir[i] != Dir.N) continue;
            var j = i;
            while (j < n && dir[j] == Dir.N) j++;
            // The line's edges count as right-to-left, so the full stop in "XY ab." leaves the run
            // and the line becomes ".ab YX".
            var left = i > 0 ? dir[i - 1] : Dir.R;
            var right = j < n ? dir[j] : Dir.R;
            var resolved = left == Dir.L && right == Dir.L ? Dir.L : Dir.R;
            for (var k = i; k < j; k++) dir[k] = resolved;
            i = j - 1;
        }
        var sb = new StringBuilder(n);
        var end = n;
        while (end > 0)
        {
            if (dir[end - 1] == Dir.L)
            {
                var start = end - 1;
                while (start > 0 && dir[start - 1] == Dir.L) start--;
                sb.Append(line, start, end - start);
                end = start;
            }
            else
            {
                // Reversal puts a closing bracket where the opening one should be drawn, so
                // brackets swap: "(X)" still comes out as "(X)".
                sb.Append(Mirror(line[end - 1]));
                end--;
            }
        }
        return sb.ToString();
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };

    /// <summary>
    /// Breaks at spaces, counting the joining space: with max 10, "abcd efgh ij" gives "abcd efgh"
    /// (9) and "ij". A word longer than max stays whole on its own line.
    /// </summary>
    private static IEnumerable<string> Wrap(string line, int max)
    {
        var words = line.Split(' ');
        var current = new StringBuilder();
        foreach (var w in words)
        {
            if (current.Length > 0 && current.Length + 1 + w.Length > max)
            {
                yield return current.ToString();
                current.Clear();
            }
            if (current.Length > 0) current.Append(' ');
            current.Append(w);
        }
        yield return current.ToString();
    }
}

/// <summary>Picks the joined presentation form of each basic Arabic letter from its neighbours.</summary>
internal static class ArabicShaper
{
    // isolated form of each letter from U+0621; dual-joining letters have four forms in a row (isolated, final,
    // initial, medial), right-joining ones two (isolated, final), hamza one
    private static readonly Dictionary<char, (char Isolated, int Forms)> letters = Build();

    private static Dictionary<char, (char, int)> Build()
    {
        var d = new Dictionary<char, (char, int)>();
        void Add(char letter, int isolated, int forms) => d[letter] = ((char)isolated, forms);
        Add('\u0621', 0xFE80, 1);
        Add('\u0622', 0xFE81, 2); Add('\u0623', 0xFE83, 2); Add('\u0624', 0xFE85, 2); Add('\u0625', 0xFE87, 2);
        Add('\u0626', 0xFE89, 4); Add('\u0627', 0xFE8D, 2); Add('\u0628', 0xFE8F, 4); Add('\u0629', 0xFE93, 2);
        // Each letter takes four codes, so the order of the string matters: five letters from
        // 0xFE95 end at 0xFEA9, where the next letter starts.
        var code = 0xFE95;
        foreach (var c in "\u062A\u062B\u062C\u062D\u062E") { Add(c, code, 4); code += 4; }
        Add('\u062F', 0xFEA9, 2); Add('\u0630', 0xFEAB, 2); Add('\u0631', 0xFEAD, 2); Add('\u0632', 0xFEAF, 2);
        code = 0xFEB1;
        foreach (var c in "\u0633\u0634\u0635\u0636\u0637\u0638\u0639\u063A") { Add(c, code, 4); code += 4; }
        code = 0xFED1;
        foreach (var c in "\u0641\u0642\u0643\u0644\u0645\u0646\u0647") { Add(c, code, 4); code += 4; }
        Add('\u0648', 0xFEED, 2); Add('\u0649', 0xFEEF, 2); Add('\u064A', 0xFEF1, 4);
        return d;
    }

    private static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';
    /// <summary>
    /// Letters with four forms connect to the letter that follows; U+0640 connects on both sides
    /// though it has no table entry.
    /// </summary>
    private static bool JoinsForward(char c) => c == '\u0640' || (letters.TryGetValue(c, out var l) && l.Forms == 4);
    private static bool JoinsBackward(char c) => c == '\u0640' || (letters.TryGetValue(c, out var l) && l.Forms >= 2);

    private static char LamAlef(char alef, bool final)
    {
        var baseCode = alef switch { '\u0622' => 0xFEF5, '\u0623' => 0xFEF7, '\u0625' => 0xFEF9, _ => 0xFEFB };
        return (char)(baseCode + (final ? 1 : 0));
    }

    public static string Shape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!letters.TryGetValue(c, out var info)) { sb.Append(c); continue; }
            var prev = Neighbour(text, i, -1);
            var next = Neighbour(text, i, +1);
            var joinedBefore = prev is char p && JoinsForward(p);
            if (c == '\u0644' && next is '\u0622' or '\u0623' or '\u0625' or '\u0627')
            {
                sb.Append(LamAlef(next!.Value, joinedBefore));
                // Moves onto the alef that the ligature has used up, so it is not written again.
                // The first match is the right one, as just marks can lie between.
                i = text.IndexOf(next.Value, i + 1);
                continue;
            }
            var joinedAfter = info.Forms == 4 && next is char q && JoinsBackward(q);
            // Offsets follow the table's order of forms. For three U+0628 in a row (0xFE8F) they
            // are 2, 3 and 1, giving 0xFE91, 0xFE92 and 0xFE90.
            var offset = info.Forms switch
            {
                4 => joinedBefore && joinedAfter ? 3 : joinedBefore ? 1 : joinedAfter ? 2 : 0,
                2 => joinedBefore ? 1 : 0,
                _ => 0,
            };
            sb.Append((char)(info.Isolated + offset));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Looks past the marks IsTransparent accepts, which do not break a join; null at either end of
    /// the text means there is nothing to join.
    /// </summary>
    private static char? Neighbour(string text, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < text.Length; j += step)
            if (!IsTransparent(text[j])) return text[j];
        return null;
    }
}
