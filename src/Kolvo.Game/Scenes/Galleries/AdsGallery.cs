using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Services.Ads;

/// <summary>
/// The ads gallery: the ad manager's test screen over the simulated network, on the start-up object's manager, a column of buttons that start the
/// manager, load and show each format, beside the chosen network and state of each and the last show's result.
/// </summary>
public static class AdsGallery
{
    private static readonly Color Blue = new(0.2f, 0.45f, 0.8f);

    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var root = canvas.Transform;
        UiBuild.Image("Background", root, new Color(0.12f, 0.16f, 0.22f)).RectTransform.Stretch();
        var title = UiBuild.Text("Title", root, "Kolvo ads gallery", 28, TextAnchor.MiddleRight, Color.White);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -8), new Vector2(-48, 44));
        title.FontStyle = FontStyle.Bold;

        Button Add(string label, int row, out Text caption)
        {
            var b = UiBuild.Button(label, root, label, Blue, BuiltinSprites.RoundedRect, 20, Color.White);
            ((RectTransform)b.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -70 - row * 58), new Vector2(240, 48));
            caption = b.GetComponentInChildren<Text>()!;
            return b;
        }
        Text Line(string name, int row, int size = 22)
        {
            var t = UiBuild.Text(name, root, "", size, TextAnchor.MiddleLeft, new Color(0.9f, 0.93f, 0.97f));
            t.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(290, -70 - row * 58), new Vector2(-314, 48));
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 10;
            t.ResizeTextMaxSize = size;
            return t;
        }

        new GameObject("Demo").AddComponent<Demo>(d =>
        {
            // the start-up object's manager, as the game uses it: a second one would hear the same network
            d.adsManager = GameManager.Instance?.AdManager?._core;
            d.buttonInit = Add("Initialise", 0, out _);
            d.buttonLoadBanner = Add("Load banner", 1, out _);
            d.buttonShowBanner = Add("Show", 2, out var showLabel);
            d.labelShowBanner = showLabel;
            d.buttonLoadInterstitial = Add("Load interstitial", 3, out _);
            d.buttonShowInterstitial = Add("Show interstitial", 4, out _);
            d.buttonLoadRewarded = Add("Load rewarded", 5, out _);
            d.buttonShowRewarded = Add("Show rewarded", 6, out _);
            d.textInit = Line("Initialised", 0);
            d.textBanner = Line("Banner", 1);
            d.textInterstitial = Line("Interstitial", 3);
            d.textRewarded = Line("Rewarded", 5);
            d.textResult = Line("Result", 7);
        });
    }
}
