/*
 * Drives the shop screen through real clicks on a headless host and checks what the player sees,
 * what the record stores and which events go out. A test calls Open, sets coins, timestamps or
 * configuration on the shared player record, then calls OpenShop and taps an offer. The clock is
 * GameTimers.UtcNow, pinned to one instant, so timestamps compare exactly and only move when a
 * test moves them. Rewarded adverts run on a scripted network whose events RunUntil waits for
 * between frames.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Ads;
using QEV.Tools;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>The shop as the main menu's Shop button opens it, its offers tapped, stepped headless on a fixed clock.</summary>
public sealed class ShopScreenTests : IDisposable
{
    /// <summary>
    /// Every timestamp in these tests is an offset from this instant. Its Unix value still fits an
    /// int, which the casts of Unix below depend on.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
    private Host host = null!;
    private RecordingAnalytics analytics = null!;
    /// <summary>The shop's purchase events, as the analytics facade hands them to the engine's back end.</summary>
    private List<string> events => analytics.Engine.Select(e => e.Name).Where(n => n.StartsWith("shop_buy_", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The host stays null when a test ends before Open has assigned it, hence the conditional
    /// call.
    /// </summary>
    public void Dispose() => host?.Dispose();

    private static MainMenuScene.Parts Menu => MainMenuScene.Current ?? throw new InvalidOperationException("no main menu");
    private static ShopController Shop => Menu.ShopScreen.Controller;
    private static PlayerData Record => ProgressManager.playerData;
    private static long Unix => GameTimers.GetNowTimestampSeconds();

    /// <summary>
    /// Opens the main menu and leaves it ready for a click on Shop. The locale and the advert
    /// script are applied in the setup callback, while the clock is pinned only after the scene has
    /// initialised. The recorder goes in last, so nothing reported during start-up or by the closed
    /// popup counts as a shop event.
    /// </summary>
    private void Open(DeviceLocale? locale = null, Action<AdScript>? script = null)
    {
        Log.Quiet = true;
        host = GameStart.Open((int)KolvoScenes.MainMenu, new HostOptions { FrameTime = 0.1f, ScreenWidth = 1280, ScreenHeight = 720 },
            setup: e =>
            {
                e.Screen.RotatesOnRequest = false;
                if (locale is not null) e.Device.Locale = locale;
                script?.Invoke(AdMediation.For(e).Script);
            }, untilInit: true);
        GameTimers.UtcNow = () => Now;
        host.Step();
        // The menu can come up with its message panel showing. It is closed through its own
        // button, and the pattern skips a panel that is null or hidden.
        if (Menu.Controller.messagePanel is { IsVisible: true } gift) MainMenuTests.Click(host, gift.GetComponentInChildren<Button>()!);
        analytics = RecordingAnalytics.Install();
    }

    /// <summary>
    /// Clicks the menu's Shop button and checks both the menu state and the visible shop. Tests
    /// write coins, cooldowns and ad-free periods before this call, so that the screen opens on
    /// them.
    /// </summary>
    private void OpenShop()
    {
        MainMenuTests.Click(host, Menu.Shop);
        Assert.Equal(MenuState.shop, MainMenuController.state);
        Assert.True(Shop.GameObject.ActiveInHierarchy);
    }

    private static ShopProduct Free => Shop.freeCoins!;
    private static ShopProduct NoAds => Shop.noads3Days!;
    private void Tap(ShopProduct row) => MainMenuTests.Click(host, row.button!);

    /// <summary>
    /// The rows cover the format and its limit: 10805 seconds read 03:00:05, 3599 drop the hours
    /// and read 59:59, and one second is still a countdown. At zero, and for a cooldown 500 seconds
    /// in the past, the label is FREE and the button takes taps.
    /// </summary>
    [Theory]
    [InlineData(3 * 3600 + 5, "03:00:05", false)]
    [InlineData(59 * 60 + 59, "59:59", false)]
    [InlineData(1, "00:01", false)]
    [InlineData(0, "FREE", true)]
    [InlineData(-500, "FREE", true)]
    public void The_free_coins_price_counts_the_cooldown_down_and_turns_into_the_free_label(int left, string price, bool tappable)
    {
        Open();
        // With the clock pinned, the time left when the shop opens is exactly the row's value,
        // whatever number of frames the opening takes.
        Record.NoAds.FreeCoinsTimestamp = (int)Unix + left;
        OpenShop();
        Assert.Equal(price, Free.textPrice!.Value);
        Assert.Equal(tappable, Free.button!.Interactable);
    }

    [Fact]
    public void The_countdown_runs_live_and_frees_the_offer_when_it_ends()
    {
        Open();
        Record.NoAds.FreeCoinsTimestamp = (int)Unix + 2;
        OpenShop();
        Assert.Equal("00:02", Free.textPrice!.Value);
        // Clock and frames move separately: the clock jumps a whole second while only 0.3 s of
        // frames run. The label must therefore follow the timestamp and not add up frame time, or
        // it would still read 00:02.
        GameTimers.UtcNow = () => Now.AddSeconds(1);
        host.StepSeconds(0.3f);
        Assert.Equal("00:01", Free.textPrice.Value);
        GameTimers.UtcNow = () => Now.AddSeconds(2);
        host.StepSeconds(0.3f);
        Assert.Equal("FREE", Free.textPrice.Value);
        Assert.True(Free.button!.Interactable);
        Assert.False(Free.IsCountingDown);
    }

    [Fact]
    public void Both_offers_fit_every_window_shape_apart()
    {
        Open();
        OpenShop();
        // The shapes run from very wide (2560x1080) through square to twice as tall as wide
        // (700x1400), so a layout that holds only in landscape fails here.
        foreach (var (w, h) in new[] { (1280, 720), (1000, 1000), (1024, 768), (1280, 800), (2560, 1080), (720, 1280), (700, 1400) })
        {
            host.SetScreenSize(w, h);
            // The new size has to pass through the layout before the rectangles are read, so
            // frames are stepped first.
            host.Step(2);
            var at = $" at {w}x{h}";
            var cards = new[] { Free, NoAds }.Select(c => ((RectTransform)c.Transform).ScreenRect).ToArray();
            foreach (var r in cards)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{r} leaves the window{at}");
            var (a, b) = (cards[0], cards[1]);
            // Two rectangles overlap only when their ranges cross on both axes, so offers side by
            // side or one above the other both pass. The strict comparisons also let edges that
            // just touch pass.
            Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"the offers overlap{at}");
        }
    }

    /// <summary>
    /// How the scripted advert ends. Watched leaves the script as it is, and each other value sets
    /// one switch on the rewarded advert.
    /// </summary>
    public enum Advert { Watched, Skipped, Failed, NoFill }

    /// <summary>Frames with the simulated network's events delivered after each.</summary>
    private bool RunUntil(Func<bool> condition, int frames = 200)
    {
        // The condition is tested before each frame, so one that already holds costs no step. When
        // the frames run out, the return below tests it once more and the caller reports the
        // failure with its own message.
        for (var i = 0; i < frames && !condition(); i++)
        {
            // A network that delivers nothing within ten seconds fails the test here and is not
            // mistaken for a condition that was never met.
            Assert.True(AdMediation.Current.WaitForEvents(TimeSpan.FromSeconds(10)));
            host.Step();
        }
        return condition();
    }

    /// <summary>
    /// The second Watched row changes only the cooldown, from 10800 seconds to 600, which shows
    /// that the stored timestamp and the label follow the configured value and not a constant.
    /// </summary>
    [Theory]
    [InlineData(Advert.Watched, 10800)]
    [InlineData(Advert.Skipped, 10800)]
    [InlineData(Advert.Watched, 600)]
    [InlineData(Advert.Failed, 10800)]
    [InlineData(Advert.NoFill, 10800)]
    public void A_rewarded_advert_pays_its_coins_watched_or_skipped_and_a_failed_one_pays_nothing(Advert outcome, int timeout)
    {
        Open(script: s =>
        {
            if (outcome == Advert.Skipped) s.Rewarded.SkipAt = 0.5f;
            if (outcome == Advert.Failed) s.Rewarded.ShowFailure = new AdError(AdError.NOT_LOADED, "the network failed");
            if (outcome == Advert.NoFill) s.Rewarded.NoFill = true;
        });
        // the cooldown as remote configuration may set it
        ProgressManager.gameData.Ads.RewardAdsTimeout = timeout;
        // The music is started by hand, since the checks that it stops for the advert and returns
        // afterwards mean nothing unless it was playing.
        var music = GameManager.Instance!.musicPlayer!.audioSource!;
        music.Play();
        var coins = Record.Coins;
        OpenShop();
        var paid = outcome is Advert.Watched or Advert.Skipped;
        Tap(Free);
        Assert.Equal("shop_buy_free_coins_try", events.First());
        // Only an advert that comes up has a state in between to look at: loading panel shown,
        // music stopped, product held in BuyingProduct. The failing outcomes go straight to the
        // wait for the answer.
        if (paid)
        {
            Assert.True(Shop.loadingPanel!.IsVisible);
            Assert.False(music.IsPlaying);
            Assert.Same(Free, Shop.BuyingProduct);
            // a second tap while the advert runs asks for nothing more
            Tap(Free);
            Assert.Single(events);
            Assert.True(RunUntil(() => AdMediation.Current.Overlay is { IsFullScreenShowing: true }), "no advert came up");
        }
        // BuyingProduct going back to null marks the end of the purchase, paid or not. A whole
        // advert has to play within this wait, so it gets more frames than the default 200.
        Assert.True(RunUntil(() => Shop.BuyingProduct is null, frames: 600), "the advert never answered");
        // The music comes back in a later frame than the one that resumes it, so it needs these
        // steps before it is checked.
        host.Step(2);
        Assert.True(music.IsPlaying);
        Assert.False(Shop.loadingPanel!.IsVisible);
        Assert.True(Shop.messagePanel!.IsVisible);
        // The balance was read before the shop opened, so any payment beyond the single expected
        // one, for example from the second tap, would show here.
        Assert.Equal(coins + (paid ? ShopPrefabs.FreeCoinsAmount : 0), Record.Coins);
        Assert.Equal(new[] { "shop_buy_free_coins_try", paid ? "shop_buy_free_coins_success" : "shop_buy_free_coins_fail" }, events);
        if (paid)
        {
            Assert.Equal("+50 coins", Shop.messagePanel.textMessage!.Value);
            // the line stands in the card's middle, clear of the coin in its corner
            var text = Shop.messagePanel.textMessage.RectTransform.ScreenRect;
            var card = ((RectTransform)Shop.messagePanel.textMessage.Transform.Parent!).ScreenRect;
            var frame = ((RectTransform)Shop.messagePanel.rectImage!.Transform).ScreenRect;
            Assert.True(Shop.messagePanel.rectImage.GameObject.ActiveSelf);
            // Compares the horizontal centres with half a pixel of tolerance. A card at 100 that
            // is 400 wide has its centre at 300, and the text's centre must lie there too.
            Assert.Equal(card.X + card.Width / 2, text.X + text.Width / 2, 0.5f);
            // Only the vertical ranges are compared: the line has to lie wholly above or below the
            // coin's frame, even if the two are also apart sideways.
            Assert.False(text.Y < frame.Y + frame.Height && frame.Y < text.Y + text.Height, $"the line {text} runs beside the coin {frame}");
            Assert.Equal(Unix + timeout, Record.NoAds.FreeCoinsTimestamp);
            // the label catches up with a shine when the popup closes, and the countdown starts
            Assert.Equal(coins.ToString(), Shop.labelCoins!.labelText!.Value);
            MainMenuTests.Click(host, Shop.messagePanel.GetComponentInChildren<Button>()!);
            Assert.Equal(Record.Coins.ToString(), Shop.labelCoins.labelText.Value);
            // The clock has not moved since the payment, so the countdown still shows the full
            // cooldown.
            Assert.Equal(GameTimers.SecondsToHHMMSS(timeout), Free.textPrice!.Value);
            Assert.False(Free.button!.Interactable);
        }
        else
        {
            Assert.Equal(LocTerms.Shop_ErrorDuringPurchase, Shop.messagePanel.textMessage!.Value);
            // A failed advert leaves the timestamp at zero, so no cooldown begins and the offer
            // can be tapped again once the popup is closed.
            Assert.Equal(0, Record.NoAds.FreeCoinsTimestamp);
            MainMenuTests.Click(host, Shop.messagePanel.GetComponentInChildren<Button>()!);
            Assert.True(Free.button!.Interactable);
        }
    }

    [Fact]
    public void Offline_an_offer_shows_the_no_internet_popup_and_sends_nothing()
    {
        Open();
        var coins = Record.Coins = 500;
        OpenShop();
        ((FixedReachability)host.Engine.Device.Reachability).Value = NetworkReachability.NotReachable;
        // Capturing starts after the shop is open, so the warning found below comes from the tap.
        using var log = Log.StartCapture();
        Tap(Free);
        Assert.True(log.Contains(LogLevel.Warning, "[SHOP] No network!"));
        Assert.True(Shop.messagePanel!.IsVisible);
        Assert.Equal(LocTerms.Shop_NoInternet, Shop.messagePanel.textMessage!.Value);
        MainMenuTests.Click(host, Shop.messagePanel.GetComponentInChildren<Button>()!);
        // The popup of the first offer is closed before the second is tapped. Both offers must
        // stop before the loading panel and before even the try event, which is why the event list
        // is empty.
        Tap(NoAds);
        Assert.False(Shop.loadingPanel!.IsVisible);
        Assert.Empty(events);
        Assert.Equal(coins, Record.Coins);
        Assert.False(Record.NoAds.IsCoinsNoAds);
    }

    /// <summary>
    /// Takes the place of the game's ad manager and counts the banner checks, so a test can tell at
    /// which moment the shop asks for one.
    /// </summary>
    private sealed class BannerCheck : AdManager
    {
        public int checks;
        public override void CheckShowBanner() => checks++;
    }

    [Fact]
    public void Ad_free_days_bought_with_the_whole_balance_run_from_now_disable_the_offer_and_check_the_banner()
    {
        Open();
        var banner = GameManager.Instance!.GameObject.AddComponent<BannerCheck>();
        GameManager.Instance.AdManager = banner;
        // The balance equals the price exactly, the smallest amount that can buy. One coin less is
        // the case of the failing purchase further down.
        Record.Coins = int.Parse(ShopPrefabs.NoAdsPrice);
        // an ad-free period that ended long ago: the new one runs from now
        Record.NoAds.CoinsNoAdsTimestamp = (int)Unix - 86400;
        OpenShop();
        Assert.True(Shop.textNoAdsPrice!.GameObject.ActiveSelf);
        Assert.False(Shop.textNoAdsUntil!.GameObject.ActiveSelf);
        Tap(NoAds);
        Assert.Equal(0, Record.Coins);
        Assert.Equal(Unix + ShopPrefabs.NoAdsSeconds, Record.NoAds.CoinsNoAdsTimestamp);
        Assert.Equal(new[] { "shop_buy_no_ads_3_days_try", "shop_buy_no_ads_3_days_success" }, events);
        Assert.Equal("Purchase complete: No adverts enabled!", Shop.messagePanel!.textMessage!.Value);
        // The purchase alone does not touch the banner; the check comes once, when the popup is
        // closed.
        Assert.Equal(0, banner.checks);

        MainMenuTests.Click(host, Shop.messagePanel.GetComponentInChildren<Button>()!);
        Assert.Equal(1, banner.checks);
        Assert.False(NoAds.button!.Interactable);
        Assert.True(Shop.textNoAdsUntil.GameObject.ActiveSelf);
        Assert.True(Shop.textNoAdsActive!.GameObject.ActiveSelf);
        Assert.False(Shop.textNoAdsPrice.GameObject.ActiveSelf);
        Assert.False(Shop.iconNoAds!.ActiveSelf);
        // The invariant culture matters, because a slash in a custom date format stands for the
        // culture's own date separator.
        Assert.Equal("until " + GameTimers.FromTimestamp(Record.NoAds.CoinsNoAdsTimestamp).ToString("dd/MM/yy", System.Globalization.CultureInfo.InvariantCulture), Shop.textNoAdsUntil.Value);
        Assert.Equal("0", Shop.textCoins!.Value);
    }

    [Fact]
    public void Without_enough_coins_the_ad_free_offer_only_reports_its_failure()
    {
        Open();
        // One coin below the price, the largest balance that must still be refused. The refusal
        // leaves the balance alone, opens no popup, and reports a try followed by a fail.
        Record.Coins = int.Parse(ShopPrefabs.NoAdsPrice) - 1;
        OpenShop();
        Tap(NoAds);
        Assert.Equal(int.Parse(ShopPrefabs.NoAdsPrice) - 1, Record.Coins);
        Assert.False(Record.NoAds.IsCoinsNoAds);
        Assert.False(Shop.messagePanel!.IsVisible);
        Assert.Equal(new[] { "shop_buy_no_ads_3_days_try", "shop_buy_no_ads_3_days_fail" }, events);
        // The refused purchase must release the product, as a finished one does.
        Assert.Null(Shop.BuyingProduct);
    }

    [Fact]
    public void The_end_of_an_ad_free_period_reads_day_first_with_slashes_in_German_too()
    {
        // German normally writes dates with dots, so a label formatted with the current culture
        // would read 01.03.27.
        Open(new DeviceLocale("de", "DE"));
        // the last second of 1 March 2027, local time
        var end = new DateTime(2027, 3, 1, 23, 59, 59, DateTimeKind.Local);
        // The end is a local time converted with the machine's own offset, so the expected date
        // holds in any time zone. One second later the label would have to show 02/03/27.
        Record.NoAds.CoinsNoAdsTimestamp = (int)new DateTimeOffset(end).ToUnixTimeSeconds();
        OpenShop();
        Assert.Equal("bis 01/03/27", Shop.textNoAdsUntil!.Value);
        Assert.Equal("aktiviert", Shop.textNoAdsActive!.Value);
        Assert.False(NoAds.button!.Interactable);
    }

    [Fact]
    public void Every_opening_reports_the_shop_to_both_back_ends_and_back_returns_to_the_menu()
    {
        Open();
        // Two rounds leave through the shop's back button and a third below through the Back key,
        // which makes the three reports counted at the end.
        for (var i = 0; i < 2; i++)
        {
            OpenShop();
            MainMenuTests.Click(host, Menu.ShopScreen.Back);
            Assert.Equal(MenuState.mainmenu, MainMenuController.state);
            Assert.False(Shop.GameObject.ActiveSelf);
        }
        OpenShop();
        host.PressKey(Key.Back);
        host.Step();
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
        Assert.Equal(3, analytics.Mobile.Count(e => e.Name == "shop_menu" && e.Parameters.Length == 0));
        var opened = analytics.Engine.Where(e => e.Name == "shop-menu").ToList();
        Assert.Equal(3, opened.Count);
        // The two back ends get different shapes: the mobile event carries no parameters, while
        // the engine event, spelled with a hyphen, carries exactly one entry whose value is true.
        Assert.All(opened, e => Assert.Equal(true, Assert.Single(e.Data!).Value));
    }

    [Fact]
    public void The_privacy_link_opens_the_privacy_page()
    {
        Open();
        KolvoLinks.Current.privacyAddress = "https://kolvo.example/privacy";
        OpenShop();
        MainMenuTests.Click(host, Menu.ShopScreen.Privacy);
        // The launcher keeps the requested addresses in a list, and OriginalString compares the
        // text as it was passed in, without the normalising that Uri does.
        var opened = ((RecordingUrlLauncher)host.Engine.Device.UrlLauncher).Opened.Select(u => u.OriginalString);
        Assert.Equal(new[] { "https://kolvo.example/privacy" }, opened);
    }
}
