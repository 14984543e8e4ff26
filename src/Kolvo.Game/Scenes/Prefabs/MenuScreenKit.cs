using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

/// <summary>
/// What the menu's full screens share: a panel filling the window with a title and a back button, tabs, localised
/// captions. The panel is stretched, so one layout serves a wide and a tall window.
/// </summary>
public static class MenuScreenKit
{
    public static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    public static readonly Color Glass = new(0.08f, 0.12f, 0.1f, 0.94f);
    public static readonly Color Accent = new(0.85f, 0.33f, 0.17f);
    public static readonly Color Green = new(0.18f, 0.55f, 0.33f);
    public static readonly Color Caption = new(0.86f, 0.9f, 0.86f);
    public const float TitleHeight = 80f;

    /// <summary>The screen's panel, its title and a "&lt;" back button at the top left; the caller wires the button.</summary>
    public static (RectTransform Panel, Button Back) Screen(string name, Transform parent, string titleTerm)
    {
        var panel = UiBuild.Image(name, parent, Glass, BuiltinSprites.RoundedRect);
        panel.RectTransform.Stretch(24, 24, 24, 24);
        var title = Localized(UiBuild.Text("Title", panel.Transform, titleTerm, 34, TextAnchor.MiddleCenter, Color.White), titleTerm);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-200, 52));
        var back = UiBuild.Button("Back", panel.Transform, "<", Green, BuiltinSprites.Circle, 30, Color.White);
        ((RectTransform)back.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(46, -40), new Vector2(56, 56));
        return (panel.RectTransform, back);
    }

    /// <summary>A row of segments, one per term, exactly one selected.</summary>
    public static ToggleButtonImg Tabs(string name, Transform parent, params string[] terms)
    {
        var row = UiBuild.Rect(name, parent);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 4;
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        foreach (var term in terms)
        {
            var b = UiBuild.Button(term, row, term, Color.White, BuiltinSprites.RoundedRect, 22, Ink);
            // a narrow window's tab shrinks a long translation rather than cutting it
            UiBuild.ShrinkToFit(Localized(b.GetComponentInChildren<Text>(includeInactive: true)!, term), 12, 22);
            b.GameObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = 1; e.FlexibleWidth = 1; });
            b.OnClick.AddListener(b.GameObject.AddComponent<ButtonSoundProxy>().PlayButtonLight);
        }
        return row.GameObject.AddComponent<ToggleButtonImg>(t =>
        {
            t.textColor = Ink;
            t.selectedTextColor = Color.White;
            t.buttonColor = Colors(Paper);
            t.selectedButtonColor = Colors(Accent);
        });
    }

    public static ColorBlock Colors(Color normal)
    {
        var c = ColorBlock.Default;
        c.NormalColor = normal;
        c.HighlightedColor = Color.Lerp(normal, Color.White, 0.15f);
        c.SelectedColor = normal;
        c.PressedColor = Color.Lerp(normal, Color.Black, 0.15f);
        c.DisabledColor = normal.WithAlpha(0.45f);
        return c;
    }

    public static Text Localized(Text text, string term)
    {
        text.GameObject.AddComponent<LocalizedText>().Term = term;
        return text;
    }

    /// <summary>A text in a row, between two fractions of its width.</summary>
    public static Text Cell(string name, Transform row, float from, float to, TextAnchor alignment, int size, Color color)
    {
        var t = UiBuild.Text(name, row, "", size, alignment, color);
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.RectTransform.Set(new Vector2(from, 0), new Vector2(to, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16, 0));
        return t;
    }

    /// <summary>A vertical list in a scroll view: rows stacked from the top, the content as tall as they are.</summary>
    public static ScrollRect List(string name, Transform parent)
    {
        var scroll = UiBuild.ScrollView(name, parent, new Color(0, 0, 0, 0.18f));
        scroll.MovementType = MovementType.Clamped;
        var content = scroll.Content!;
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.Padding = new RectOffset(6, 6, 6, 6);
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return scroll;
    }
}
