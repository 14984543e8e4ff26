using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The settings gallery: the settings screen on the table's green, as the menu will show it.</summary>
public static class SettingsGallery
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var back = UiBuild.Image("Table", canvas.Transform, new Color(0.07f, 0.22f, 0.16f));
        back.RectTransform.Stretch();
        SettingsPrefabs.Screen(canvas.Transform);
    }
}
