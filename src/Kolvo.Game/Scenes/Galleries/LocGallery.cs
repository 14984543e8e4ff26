using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The translator's gallery: every term of the game in every language, with each shipped font in turn, a tenth of a
/// second apart (the log names what is shown).
/// </summary>
public static class LocGallery
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        UiBuild.Image("Backdrop", canvas.Transform, new Color(0.12f, 0.2f, 0.16f)).RectTransform.Stretch();
        var frame = UiBuild.Image("Frame", canvas.Transform, new Color(1f, 1f, 1f, 0.08f));
        frame.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
        var text = UiBuild.Text("Sample", frame.Transform, "", 44, TextAnchor.MiddleCenter, Color.White);
        text.RectTransform.Stretch();
        text.GameObject.AddComponent<TestTextsL2>(t => t._fonts = new[] { Font.Default, Font.DefaultBold });
    }
}
