using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using Kolvo.Platform.Culture;
using QEV.UserData;

/// <summary>
/// The high-score screen: the hot-seat face with the four local top-20 tables (picked by the dice and rules tabs,
/// dates in the device's short format) and the online face with the league lists.
/// </summary>
public class HighscoreController : Behaviour, IHighscoreScreen
{
    public const string DATE_FORMAT = "yyyy-MM-dd";
    /// <summary>The culture whose dates a device of an unknown region sees.</summary>
    public const string FALLBACK_CULTURE = "en-GB";

    public ToggleButtonImg? gameType;
    /// <summary>0 the player's league, 1 the top players.</summary>
    public ToggleButtonImg? league;
    /// <summary>0 five dice, 1 six dice.</summary>
    public ToggleButtonImg? dices;
    /// <summary>0 EU, 1 US.</summary>
    public ToggleButtonImg? rules;
    public HighScoreLeagues? highScoreLeagues;
    public CanvasGroup? highscoreOnline;
    public CanvasGroup? highscoreHotseat;
    public RectTransform? tableRoot;
    public Template? row;
    public Template? rowNoHighscore;
    public ScrollRect? scrollRect;

    private KolvoGameConfig config => KolvoGameConfig.LazyInstantiate();
    private SocialLogin? socialLogin => GameManager.Instance?.SocialManager;

    private Routine? scrollToTop;

    protected override void Awake() => TakeSetup();

    /// <summary>The tabs as the match set-up has them: five or six dice, EU or the other rules.</summary>
    public void TakeSetup()
    {
        league?.SetSelectedIndex(0);
        var setUp = config;
        dices?.SetSelectedIndex(setUp.isFiveDiceGame ? 0 : 1);
        rules?.SetSelectedIndex(setUp.rules != KolvoGameRules.EU ? 1 : 0);
    }

    public void ShowHighscoreOnline(bool vis)
    {
        if (highscoreOnline is not null)
        {
            highscoreOnline.Alpha = vis ? 1 : 0;
            highscoreOnline.GameObject.SetActive(vis);
        }
        if (highscoreHotseat is not null)
        {
            highscoreHotseat.Alpha = vis ? 0 : 1;
            highscoreHotseat.GameObject.SetActive(!vis);
        }
        if (vis)
        {
            // the face opens on the player's league
            league?.SetSelectedIndex(0);
            highScoreLeagues?.ShowLeagues(true);
        }
        else
        {
            UpdateHighscore();
            StartScrollToTop();
        }
    }

    public void ClearLeagues() => highScoreLeagues?.Clear();

    /// <summary>The league tab: the player's league or the top players.</summary>
    public void OnLeagueTab()
    {
        if (league is not null && highscoreOnline is { } face && face.GameObject.ActiveSelf)
            highScoreLeagues?.ShowLeagues(league.selectedIndex == 0);
    }

    /// <summary>Rebuilds the local table of the list the dice and rules tabs choose.</summary>
    public void UpdateHighscore()
    {
        if (tableRoot is null) return;
        var children = tableRoot.Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyImmediate(children[i].GameObject);

        var fiveDice = (dices?.selectedIndex ?? 0) == 0;
        var us = (rules?.selectedIndex ?? 0) == 1;
        var storage = ProgressManager.playerData.HighScores ?? new HighScoresStorage();
        var culture = PlatformServices.Current.Culture;
        var locale = Application.Locale;
        var localeText = locale.LanguageCode + "-" + locale.RegionCode;

        float height = 0;
        var shown = 0;
        for (var place = HighScoresStorage.HIGHSCORE_TOP; place <= HighScoresStorage.HIGHSCORE_BOTTOM; place++)
        {
            var entry = storage.GetEntry(fiveDice, us, place);
            // computer results are kept but not shown
            if (entry is null || entry.score == 0 || entry.type == KolvoPlayerType.AI) continue;
            if (row is null) break;
            var rt = (RectTransform)row.Instantiate(tableRoot).Transform;
            PlaceRow(rt, height);
            Log.Info("Region: " + localeText);
            var date = DateText(entry.date, localeText, culture, out var cultureName);
            Log.Info("Culture: " + cultureName);
            var texts = rt.GetComponentsInChildren<Text>(includeInactive: true);
            if (texts.Count > 0) texts[0].Value = date;
            if (texts.Count > 1) texts[1].Value = entry.name;
            if (texts.Count > 2) texts[2].Value = entry.score.ToString(CultureInfo.InvariantCulture);
            height += rt.RectSize.Y;
            shown++;
        }
        if (shown == 0 && rowNoHighscore is not null)
            PlaceRow((RectTransform)rowNoHighscore.Instantiate(tableRoot).Transform, 0);

        var view = scrollRect is not null ? ((RectTransform)scrollRect.Transform).RectSize.Y : 0;
        tableRoot.SetSizeWithCurrentAnchors(1, Math.Max(view, height));
        StartScrollToTop();
    }

    // the table's width, the row's own height, one under the other from the top
    private static void PlaceRow(RectTransform rt, float top)
    {
        var h = rt.RectSize.Y;
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, h));
    }

    /// <summary>
    /// A stored "yyyy-MM-dd" date in the short pattern of the culture picked for the device's locale, written with
    /// the rules of the device's own culture; a date that does not read stays as it was stored.
    /// </summary>
    public static string DateText(string stored, string localeText, ICultureData culture, out string cultureName)
    {
        cultureName = PickCulture(localeText, culture.AllCultures);
        if (!culture.TryParseExact(stored ?? "", DATE_FORMAT, out var date)) return stored ?? "";
        var pattern = culture.ShortDatePattern(cultureName);
        return date.ToString(pattern, DeviceRules(localeText, culture));
    }

    /// <summary>
    /// Among the cultures whose names contain the locale's region: the first that also contains its language, else
    /// the first of them; with none, <see cref="FALLBACK_CULTURE"/>.
    /// </summary>
    public static string PickCulture(string localeText, IReadOnlyList<CultureInfo> cultures)
    {
        var cut = localeText.IndexOf('-');
        var language = cut < 0 ? localeText : localeText[..cut];
        var region = cut < 0 ? "" : localeText[(cut + 1)..];
        // an empty region would match every name, the invariant culture first
        if (region.Length == 0) return FALLBACK_CULTURE;
        CultureInfo? first = null;
        foreach (var c in cultures)
        {
            if (c.Name.Length == 0 || !c.Name.Contains(region, StringComparison.Ordinal)) continue;
            if (language.Length > 0 && c.Name.Contains(language, StringComparison.Ordinal)) return c.Name;
            first ??= c;
        }
        return first?.Name ?? FALLBACK_CULTURE;
    }

    // the device's own culture; a locale no culture has writes with neutral rules
    private static IFormatProvider DeviceRules(string localeText, ICultureData culture)
    {
        var name = localeText.TrimEnd('-');
        return culture.AllCultures.Any(c => c.Name == name) ? culture.Get(name) : CultureInfo.InvariantCulture;
    }

    private void StartScrollToTop()
    {
        if (scrollRect is null || !GameObject.ActiveInHierarchy) return;
        if (scrollToTop is not null) StopRoutine(scrollToTop);
        scrollToTop = StartRoutine(ScrollToTop());
    }

    private IEnumerator ScrollToTop()
    {
        var s = scrollRect!;
        s.StopMovement();
        s.Velocity = Vector2.Zero;
        s.VerticalNormalizedPosition = 1;
        yield return null;
        if (s.IsAlive()) s.VerticalNormalizedPosition = 1;
        scrollToTop = null;
    }
}
