/*
 * Checks how user interface parts fit themselves to the screen: safe area and advert banner, logo
 * and aspect scaling, notch padding, label-and-icon alignment and a generated table.
 * ScreenFitTests runs on an ordinary screen and moves the banner through its Banner helper, which
 * sets the static state of AdManager and raises its event. NotchPhoneTests repeats the
 * notch-dependent cases at a tall phone size, where the same components must act instead of
 * staying idle. GuiTableTests covers rebuilding a GUITable.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public class ScreenFitTests : KitTest
{
    /// <summary>The advert pacing's banner facts, moved by hand; hiding it goes through the start-up object's pacing.</summary>
    private sealed class Banner
    {
        /// <summary>
        /// Records the log from the start, because a hidden banner can be observed here only
        /// through its log line.
        /// </summary>
        private readonly Log.Capture lines = Log.StartCapture();
        public Banner()
        {
            var go = new GameObject("GameManager");
            // Components on an inactive object do not wake up yet, so the AdManager is linked
            // before GameManager starts. Activating the object earlier would start it with the
            // field still empty.
            go.SetActive(false);
            var gm = go.AddComponent<GameManager>();
            gm.AdManager = go.AddComponent<AdManager>();
            go.SetActive(true);
        }
        /// <summary>
        /// Changes the flag without announcing it, which is the situation of a canvas created while
        /// a banner is already up.
        /// </summary>
        public bool IsBannerShowing { set => AdManager.IsBannerShowing = value; }
        public int Hidden => lines.Entries.Count(e => e.Message == "[ADS] Hide Banner Now!");
        public void Raise(bool visible)
        {
            // The flag is set before the event goes out, so a listener that reads it sees the same
            // value it is being told.
            AdManager.IsBannerShowing = visible;
            AdManager.RaiseBannerVisibility(visible);
        }
    }

    private readonly Banner banner;

    public ScreenFitTests() => banner = new Banner();

    private (CanvasHelper Helper, RectTransform Area) NewCanvas(bool autoBanner = true)
    {
        // The scaler starts at a match of 0.5, so a later 1 or 0 can only come from CanvasHelper.
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var area = UiBuild.Rect("Safe area", canvas.Transform);
        // Both fields are set in the callback so that they are in place when the helper starts,
        // since it already fits the area and looks at the banner then.
        var helper = canvas.GameObject.AddComponent<CanvasHelper>(h => { h.SaveAreaTransform = area; h.AutoBanering = autoBanner; });
        return (helper, area);
    }

    [Fact]
    public void The_content_fills_the_safe_area_and_the_scaler_matches_the_height_off_a_notch_phone()
    {
        // Must start before the canvas is made, as the safe area is logged during its creation.
        using var cap = Log.StartCapture();
        var (helper, area) = NewCanvas();
        Assert.Equal((Vector2.Zero, Vector2.One), (area.AnchorMin, area.AnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (area.OffsetMin, area.OffsetMax));
        Assert.Equal(1f, helper._canvasScaler!.MatchWidthOrHeight);
        Assert.True(cap.Contains(LogLevel.Info, "[Canvas] SetSafeArea: min=" + Vector2.Zero + " / max=" + Vector2.One));
    }

    [Fact]
    public void The_banner_lifts_the_content_by_its_height_once_however_often_it_is_announced()
    {
        var (_, area) = NewCanvas();
        using var cap = Log.StartCapture();
        banner.Raise(true);
        // The repeat must not add up: the bottom stays at 120 and does not become 240. The same
        // holds for the second hide below, which must leave 0 and not -120.
        banner.Raise(true);
        Assert.Equal(120f, area.GetBottom());
        Assert.True(cap.Contains(LogLevel.Info, "[Canvas] OnBanner: visible = True | bottom = 120"));
        banner.Raise(false);
        banner.Raise(false);
        Assert.Equal(0f, area.GetBottom());
    }

    [Fact]
    public void A_banner_already_showing_lifts_the_content_from_the_start()
    {
        // Has to precede NewCanvas; no event follows, so the helper must read the flag by itself.
        banner.IsBannerShowing = true;
        var (_, area) = NewCanvas();
        Assert.Equal(120f, area.GetBottom());
    }

    [Fact]
    public void Without_auto_banner_a_shown_banner_is_taken_away_and_the_content_stays()
    {
        // With automatic handling off, the helper answers a shown banner by having it hidden and
        // leaves the layout alone. The hide announcement must not cause a second request, so the
        // count stays at 1.
        var (helper, area) = NewCanvas(autoBanner: false);
        banner.Raise(true);
        Assert.Equal(1, banner.Hidden);
        Assert.Equal(0f, area.GetBottom());
        banner.Raise(false);
        Assert.Equal(1, banner.Hidden);

        // Deactivating the helper must end its subscription to the static event, which outlives
        // the object.
        helper.GameObject.SetActive(false);
        banner.Raise(true);
        Assert.Equal(1, banner.Hidden); // no longer listening
    }

    /// <summary>
    /// Width over height decides: 0.5 gives 0.55, 0.45 gives 0.4, and narrower screens stay at 0.4.
    /// At 0.6 the logo keeps the 0.9 it was given, a value that shows the component did not reset
    /// it to 1.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, 0.55f)]
    [InlineData(450, 1000, 0.4f)]
    [InlineData(400, 1000, 0.4f)] // held at the lower scale
    [InlineData(200, 1000, 0.4f)]
    [InlineData(600, 1000, 0.9f)] // wide enough: left alone
    public void The_logo_shrinks_with_the_aspect_down_to_its_lower_scale(int width, int height, float scale)
    {
        var logo = UiBuild.Rect("Logo", root);
        logo.LocalScale = new Vector3(0.9f);
        logo.GameObject.AddComponent<LogoAspectAdjuster>();
        host.SetScreenSize(width, height);
        host.Step();
        Assert.Equal(scale, logo.LocalScale.X, 4);
        Assert.Equal(logo.LocalScale.X, logo.LocalScale.Y);
    }

    [Fact]
    public void Aspect_sizers_follow_the_screen()
    {
        var wide = UiBuild.Rect("Wide", root);
        wide.LocalScale = new Vector3(1, 2, 3);
        wide.GameObject.AddComponent<AspectScaler>();
        var tall = UiBuild.Rect("Tall", root);
        tall.LocalScale = new Vector3(1, 3, 1);
        tall.GameObject.AddComponent<AspectHeightScaler>();
        // The aspect is 1000/500 = 2. The height scaler keeps y at 3, sets x to 3 * 2 = 6 and z to
        // 3, while the other scaler leaves its object's scale unchanged at this aspect.
        host.SetScreenSize(1000, 500);
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), wide.LocalScale);
        Assert.Equal(new Vector3(6, 3, 3), tall.LocalScale);
    }

    [Fact]
    public void Notch_phone_sizers_leave_other_screens_alone()
    {
        // Padding is set to visible amounts, so offsets of zero prove that the component held
        // back, not that it had nothing to apply.
        var padded = UiBuild.Rect("Padded", root);
        padded.Stretch();
        padded.GameObject.AddComponent<CanvasPadding>(p => p.padding = new Vector2(20, 40));
        var scaled = UiBuild.Rect("Scaled", root);
        scaled.GameObject.AddComponent<ScaleOnIPhoneX>();
        Assert.Equal((Vector2.Zero, Vector2.Zero), (padded.OffsetMin, padded.OffsetMax));
        Assert.Equal(Vector3.One, scaled.LocalScale);
    }

    [Fact]
    public void A_label_and_its_icon_are_centred_as_a_pair_and_the_label_alone_when_the_icon_is_off()
    {
        var box = UiBuild.Rect("Box", root);
        box.SizeDelta = new Vector2(400, 50);
        var label = UiBuild.Text("Label", box, "Coins", 24);
        label.RectTransform.SizeDelta = new Vector2(200, 50);
        var icon = UiBuild.Image("Icon", box, Color.White);
        icon.RectTransform.SizeDelta = new Vector2(40, 40);
        var align = box.GameObject.AddComponent<AlignTextAndIcon>(a => { a.text = label; a.image = icon; a.align = AlignTextAndIconA.Center; });
        host.Step();
        // The alignment goes by the width of the written text, not by the 200-wide box, so the
        // same measure is needed here.
        var tw = label.GetPreferredWidth("Coins", new Vector2(200, 50));
        var left = label.Transform.LocalPosition.X - tw / 2;
        // Half the icon's width of 40 gives its right edge. The pair is centred when its left and
        // right edges lie equally far from 0.
        var right = icon.Transform.LocalPosition.X + 20;
        Assert.Equal(0f, (left + right) / 2, 2);
        // Icon's left edge minus the text's right edge: the gap between them is 20.
        Assert.Equal(20f, icon.Transform.LocalPosition.X - 20 - (label.Transform.LocalPosition.X + tw / 2), 2);

        var iconX = icon.Transform.LocalPosition.X;
        icon.Enabled = false;
        // Disabling the icon is followed by an explicit Align. The label then returns to the
        // centre, while the hidden icon keeps its last position.
        align.Align();
        Assert.Equal(0f, label.Transform.LocalPosition.X);
        Assert.Equal(iconX, icon.Transform.LocalPosition.X);
    }
}

[Collection("Banner")]
public class NotchPhoneTests : KitTest
{
    /// <summary>
    /// The screen size goes to the base constructor so that it holds before any component is
    /// created.
    /// </summary>
    public NotchPhoneTests() : base(width: 1080, height: 2340) { }

    [Fact]
    public void On_a_notch_phone_padding_insets_or_scales_and_the_scaler_matches_the_width()
    {
        var inset = UiBuild.Rect("Inset", root);
        inset.Stretch();
        inset.GameObject.AddComponent<CanvasPadding>(p => p.padding = new Vector2(20, 40));
        var shrunk = UiBuild.Rect("Shrunk", root);
        // Padding counts on both sides: 2 * 54 = 108 of the 1080 width leaves 0.9, and 2 * 40 = 80
        // of the 2340 height about 0.966. The smaller factor wins, so the padding fits in both
        // directions.
        shrunk.GameObject.AddComponent<CanvasPadding>(p => { p.padding = new Vector2(54, 40); p.scale = true; });
        var scaled = UiBuild.Rect("Scaled", root);
        scaled.GameObject.AddComponent<ScaleOnIPhoneX>();
        var canvas = UiBuild.Canvas("Canvas", new Vector2(720, 1280));
        // Nothing is configured on this helper, so it must also cope with having no safe area
        // assigned.
        var helper = canvas.GameObject.AddComponent<CanvasHelper>();

        Assert.Equal((new Vector2(20, 40), new Vector2(-20, -40)), (inset.OffsetMin, inset.OffsetMax));
        Assert.Equal(0.9f, shrunk.LocalScale.X, 4); // min(1 - 108/1080, 1 - 80/2340)
        Assert.Equal(new Vector3(0.7f), scaled.LocalScale);
        Assert.Equal(0f, helper._canvasScaler!.MatchWidthOrHeight);
    }
}

public class GuiTableTests : KitTest
{
    [Fact]
    public void A_rebuilt_table_has_sized_rows_of_cells_and_nothing_of_the_last_build()
    {
        var cell = new Template("Cell", parent => UiBuild.Image("Cell", parent!, Color.White).GameObject);
        var table = UiBuild.Rect("Table", root).GameObject.AddComponent<GUITable>(t =>
        {
            t.columns = 3;
            t.rows = 2;
            t.cellTemplate = cell;
            t.columnMinWidth = new[] { 10f, 20f, 30f };
            t.columnPreferredWidth = new[] { 40f, 50f, 60f };
            t.rowPreferredHeight = new[] { 25f, 35f };
        });
        // Built twice without a frame between, so the rows of the first build must be gone from
        // the children at once and not only at the end of the frame.
        table.Rebuild();
        table.Rebuild();
        Assert.Equal(new[] { "Row 1", "Row 2" }, table.Transform.Children.Select(c => c.Name));
        var row2 = table.Transform.GetChild(1).GetComponent<LayoutElement>()!;
        // A row is as wide as its columns together, 10+20+30 = 60 at least and 40+50+60 = 150
        // preferred, and takes its height from its own entry, 35 for the second row.
        Assert.Equal((60f, 150f, 35f), (row2.MinWidth, row2.PreferredWidth, row2.PreferredHeight));
        Assert.Equal(6, table.cells.Count);
        // Column comes first, then row, both from 0: this is the third cell of the second row.
        var last = table.GetCell(2, 1)!;
        Assert.Same(table.Transform.GetChild(1).GetChild(2).GameObject, last);
        Assert.Equal((60f, 35f), (last.GetComponent<LayoutElement>()!.PreferredWidth, last.GetComponent<LayoutElement>()!.PreferredHeight));
        // Column 3 is one past the end of three columns and must give null, not an exception or
        // the next row's first cell.
        Assert.Null(table.GetCell(3, 0));
    }
}
