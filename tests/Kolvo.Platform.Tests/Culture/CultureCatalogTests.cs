/*
 * Pins how CultureCatalog formats and parses dates, with real culture data and in its invariant
 * mode. Each test builds a catalog of its own and uses the same date, whose day and month differ
 * and are both below ten, so that a swapped order or a lost leading zero shows in the text.
 */
using Kolvo.Engine;
using Kolvo.Platform.Culture;

namespace Kolvo.Platform.Tests.Culture;

public class CultureCatalogTests
{
    private static readonly DateTime FourthOfMarch = new(2021, 3, 4);

    [Theory]
    [InlineData("en-US", "3/4/2021")]
    [InlineData("de-DE", "04.03.2021")]
    [InlineData("en-GB", "04/03/2021")]
    public void Short_dates_follow_each_cultures_pattern(string culture, string expected)
    {
        var cultures = new CultureCatalog();
        // An invariant catalog would give 03/04/2021 for each of these cultures, so this check
        // names the cause before the pattern comparison fails.
        Assert.False(cultures.IsInvariant);
        Assert.Equal(expected, cultures.FormatShortDate(FourthOfMarch, culture));
        Assert.Contains(cultures.AllCultures, c => c.Name == culture);
    }

    [Theory]
    [InlineData("2021-03-04", "yyyy-MM-dd", true)]
    [InlineData("2021-3-4", "yyyy-MM-dd", false)]
    [InlineData("04.03.2021", "yyyy-MM-dd", false)]
    [InlineData("04/03/21", "dd/MM/yy", true)]
    [InlineData("", "yyyy-MM-dd", false)]
    public void Dates_parse_only_in_the_exact_pattern(string text, string pattern, bool parses)
    {
        Assert.Equal(parses, new CultureCatalog().TryParseExact(text, pattern, out var date));
        // The parsed date is compared only on success. For 04/03/21 this also proves that the
        // two-digit year is read as 2021.
        if (parses) Assert.Equal(FourthOfMarch, date);
    }

    [Fact]
    public void Without_culture_data_every_culture_is_the_invariant_one_with_a_warning()
    {
        Log.Quiet = true;
        using var cap = Log.StartCapture();
        var cultures = new CultureCatalog(invariant: true);
        Assert.Equal("", Assert.Single(cultures.AllCultures).Name);
        Assert.Equal("03/04/2021", cultures.FormatShortDate(FourthOfMarch, "de-DE"));
        // Repeats the call on purpose: the second request for the same culture must not add a
        // second warning.
        Assert.Equal("03/04/2021", cultures.FormatShortDate(FourthOfMarch, "de-DE"));
        Assert.Single(cap.Lines(LogLevel.Warning));
        Assert.True(cultures.TryParseExact("2021-03-04", "yyyy-MM-dd", out _));
    }

    [Fact]
    public void A_malformed_culture_name_falls_back_to_invariant()
    {
        Log.Quiet = true;
        using var cap = Log.StartCapture();
        Assert.Equal("MM/dd/yyyy", new CultureCatalog().ShortDatePattern("not a culture!"));
        Assert.True(cap.Contains(LogLevel.Warning, "not a culture!"));
    }
}
