/*
 * Checks the localisation key constants against their accessors and the built-in term tables, then
 * reads texts through a running host. The first two tests work from the key list that reflection
 * gathers and need no host. The last two open a host, then choose a language or install a table,
 * and only then read the accessors, because the text these return depends on what is current at
 * that moment.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Kolvo.Engine;
using Kolvo.Platform.Localization;

namespace Kolvo.Game.Tests;

public sealed partial class LocTermsTests
{
    /// <summary>
    /// Takes the constants' values, not their names; the first test proves the two equal.
    /// </summary>
    private static readonly string[] Keys = typeof(LocTermKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    [Fact]
    public void Every_key_constant_holds_its_own_name_and_has_an_accessor()
    {
        var fields = typeof(LocTermKeys).GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.Equal(140, fields.Length);
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
        Assert.Equal(140, Keys.Distinct(StringComparer.Ordinal).Count());

        var accessors = typeof(LocTerms).GetProperties(BindingFlags.Public | BindingFlags.Static).Select(p => p.Name);
        Assert.Equal(Keys.Order(StringComparer.Ordinal), accessors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_language_translates_every_key_and_keeps_the_placeholders()
    {
        var tables = BuiltInTerms.Tables;
        // The order is pinned too, because the first table serves below as the English reference.
        Assert.Equal(new[] { "en", "de" }, tables.Select(t => t.Code));
        var english = tables[0];
        foreach (var table in tables)
        {
            Assert.Equal(Keys.Order(StringComparer.Ordinal), table.Terms.Keys.Order(StringComparer.Ordinal));
            foreach (var key in Keys)
            {
                Assert.False(string.IsNullOrWhiteSpace(table.Terms[key]), $"{table.Code} {key} is empty");
                // Compared as sets, so a translation may reorder or repeat placeholders: "{a} of
                // {b}" agrees with "{b}: {a}, {a}", but not with "{a}".
                Assert.True(Placeholders(english.Terms[key]).SetEquals(Placeholders(table.Terms[key])), $"{table.Code} {key} changes the placeholders");
            }
        }
    }

    private static HashSet<string> Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value).ToHashSet();

    [GeneratedRegex(@"\{[A-Za-z0-9_]+\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Accessors_read_the_current_language_at_every_read()
    {
        Log.Quiet = true;
        using var host = new Host();
        LocalizationManager.CurrentLanguage = "English";
        Assert.Equal("coins", LocTerms.Shop_Coins);
        // The same accessor is read again after the switch, so a text cached at the first read
        // would fail here.
        LocalizationManager.CurrentLanguage = "German";
        Assert.Equal("Münzen", LocTerms.Shop_Coins);
        Assert.Equal("Münzen", LocTerms.Get(LocTermKeys.Shop_Coins));
    }

    [Fact]
    public void Right_to_left_texts_come_back_fixed_with_their_digits_in_reading_order()
    {
        Log.Quiet = true;
        using var host = new Host();
        const string hebrew = "מטבעות 25";
        var table = new TermTable("Hebrew", "he", new Dictionary<string, string>
        {
            [LocTermKeys.Shop_Coins] = hebrew,
            [LocTermKeys.Shop_Title] = "Shop 25",
        }, rightToLeft: true);
        LocalizationManager.Use(host.Engine, new LocalizationPackage(new[] { table }));
        Assert.Equal(RtlFixer.Fix(hebrew, 0, true), LocTerms.Shop_Coins);
        Assert.NotEqual(hebrew, LocTerms.Shop_Coins);
        // Text without right-to-left letters must come through unchanged, even from a
        // right-to-left table.
        Assert.Equal("Shop 25", LocTerms.Shop_Title);
    }
}
