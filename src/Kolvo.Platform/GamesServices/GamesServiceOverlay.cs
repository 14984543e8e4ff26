/*
 * Shows a full-screen list of name and value rows over the running game and pauses the engine
 * while it is open. Create builds the canvas and its controls once and leaves the panel inactive.
 * Show replaces the title and rows, then opens the panel and pauses; Hide, which the close button
 * also calls, closes it and resumes. The panel's active state is the single record of whether the
 * screen is open, so both methods test it before touching the pause.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Platform.GamesServices;

/// <summary>
/// The games service's own screen on a persistent canvas above every scene: a title, its rows and a close button.
/// Like a platform's screen it takes the game away: opening it pauses the application and closing it resumes it.
/// </summary>
public sealed class GamesServiceOverlay : Behaviour
{
    public const int SORT_ORDER = 29000;

    /// <summary>
    /// These stay null until Create assigns Canvas and Build the rest, so an overlay has to come
    /// from Create before Show, Hide or IsShowing is used.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;
    public RectTransform Panel { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    public RectTransform Rows { get; private set; } = null!;
    public Button Close { get; private set; } = null!;

    public bool IsShowing => Panel.GameObject.ActiveSelf;

    internal static GamesServiceOverlay Create()
    {
        var canvas = UiBuild.Canvas("[GamesService]", new Vector2(1280, 720), sortOrder: SORT_ORDER);
        DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<GamesServiceOverlay>();
        overlay.Canvas = canvas;
        overlay.Build(canvas.Transform);
        return overlay;
    }

    private void Build(Transform root)
    {
        // the screen covers the game and takes every tap
        var shade = UiBuild.Image("Screen", root, new Color(0.06f, 0.07f, 0.09f, 0.97f));
        Panel = shade.RectTransform;
        Panel.Stretch();
        Title = UiBuild.Text("Title", Panel, "", 34, TextAnchor.MiddleLeft, Color.White);
        Title.FontStyle = FontStyle.Bold;
        Title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(40, -20), new Vector2(-160, 56));
        Close = UiBuild.Button("Close", Panel, "X", new Color(0.3f, 0.32f, 0.36f), BuiltinSprites.Circle, 28, Color.White);
        ((RectTransform)Close.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-52, -48), new Vector2(60, 60));
        Close.OnClick.AddListener(Hide);
        Rows = UiBuild.Rect("Rows", Panel);
        Rows.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(760, 600));
        var list = Rows.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 6;
        list.ChildControlWidth = list.ChildControlHeight = true;
        list.ChildForceExpandWidth = true;
        list.ChildForceExpandHeight = false;
        // Switched off directly rather than through Hide, which would also clear the engine's
        // pause.
        Panel.GameObject.SetActive(false);
    }

    public void Show(string title, IReadOnlyList<(string Left, string Right)> rows)
    {
        Title.Value = title;
        // Counts down because detaching a child shifts the ones after it.
        for (var i = Rows.ChildCount - 1; i >= 0; i--)
        {
            var old = Rows.GetChild(i).GameObject;
            old.SetActive(false);
            // Detached now so that Rows holds none of the old rows when the new ones are added,
            // whenever Destroy takes effect.
            old.Transform.SetParent(null, false);
            Destroy(old);
        }
        foreach (var (left, right) in rows)
        {
            var row = UiBuild.Image("Row", Rows, new Color(1, 1, 1, 0.08f), BuiltinSprites.RoundedRect);
            row.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 40);
            var l = UiBuild.Text("Name", row.Transform, left, 22, TextAnchor.MiddleLeft, Color.White);
            l.RectTransform.Stretch(16, 0, 120, 0);
            var r = UiBuild.Text("Value", row.Transform, right, 22, TextAnchor.MiddleRight, new Color(0.95f, 0.8f, 0.35f));
            r.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(110, 0));
        }
        // Already open: the new contents are in place and the game was paused when the panel
        // opened.
        if (IsShowing) return;
        Panel.GameObject.SetActive(true);
        Kolvo.Engine.Engine.Require().SetPaused(true);
    }

    public void Hide()
    {
        // A Hide on a closed screen must not resume a game that something else has paused.
        if (!IsShowing) return;
        Panel.GameObject.SetActive(false);
        Kolvo.Engine.Engine.Require().SetPaused(false);
    }
}
