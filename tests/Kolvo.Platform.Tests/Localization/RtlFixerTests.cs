/*
 * Checks that RtlFixer puts right-to-left text into display order and leaves other text alone.
 */
using Kolvo.Platform.Localization;

namespace Kolvo.Platform.Tests.Localization;

public class RtlFixerTests
{
    /// <summary>
    /// Assert.Same asks for the very same string object, so text without right-to-left letters must
    /// be returned without a copy.
    /// </summary>
    [Theory]
    [InlineData("Shop 2021 (coins)")]
    [InlineData("Münzen für 3 Tage")]
    [InlineData("")]
    public void Left_to_right_text_is_unchanged(string text) => Assert.Same(text, RtlFixer.Fix(text));

    /// <summary>
    /// Without keepNumbers the digits are reversed too, 2021 becoming 1202. A line limit of 3 puts
    /// the first word on the upper line and reverses each line separately.
    /// </summary>
    [Theory]
    [InlineData("שלום 2021", true, 0, "2021 םולש")]
    [InlineData("שלום 2021", false, 0, "1202 םולש")]
    [InlineData("(שלום)", true, 0, "(םולש)")]
    [InlineData("שלום Kolvo Game", true, 0, "Kolvo Game םולש")]
    [InlineData("אבג דהו", true, 3, "גבא\nוהד")]
    [InlineData("\u0633\u0644\u0627\u0645", true, 0, "\uFEE1\uFEFC\uFEB3")] // joined forms with the lam-alef ligature
    public void Right_to_left_text_comes_back_in_display_order(string text, bool keepNumbers, int maxLine, string expected) =>
        Assert.Equal(expected, RtlFixer.Fix(text, maxLine, keepNumbers));
}
