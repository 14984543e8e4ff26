using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.Multiplayer;

/// <summary>The online pieces of the game scene: the seat template, the online component and its failure panel.</summary>
public static class OnlinePrefabs
{
    private static readonly Color Shade = new(0.10f, 0.12f, 0.16f, 0.94f);
    private static readonly Color Warn = new(1f, 0.62f, 0.25f);

    private static RectTransform Rt(this Component c) => (RectTransform)c.Transform;

    /// <summary>The networked seat, registered by name so that every client of the room builds it when its owner instantiates it.</summary>
    public static Template SeatTemplate(Kolvo.Engine.Engine engine) =>
        engine.Templates.Get(KolvoMultiplayer.SEAT_TEMPLATE)
        ?? engine.Templates.Register(KolvoMultiplayer.SEAT_TEMPLATE, parent =>
        {
            var go = new GameObject(KolvoMultiplayer.SEAT_TEMPLATE, parent);
            go.AddComponent<PhotonKolvoPlayer>();
            return go;
        });

    /// <summary>The scene's online component on the room-service provider.</summary>
    public static KolvoMultiplayer Online(KolvoGame game, KolvoGUIController gui, ConnectionFailurePanel? failure) =>
        new GameObject("KolvoMultiplayer").AddComponent<KolvoMultiplayer>(m =>
        {
            m.provider = Provider.PhotonPUN_V2;
            m.originPlayer = SeatTemplate(Kolvo.Engine.Engine.Require());
            m.game = game;
            m.gui = gui;
            m.failurePanel = failure;
        });

    /// <summary>The no-connection panel: the connection-lost icon, the message, Retry and Menu; hidden.</summary>
    public static ConnectionFailurePanel FailurePanel(Transform parent)
    {
        var panel = UiBuild.Image("ConnectionFailure", parent, Shade, BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120, 40), new Vector2(560, 250));
        var icon = UiBuild.Image("ConnectionLost", panel.Transform, Warn, ConnectionLostIcon());
        icon.Rt().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(72, 72));
        var text = UiBuild.Text("Message", panel.Transform, "", 24, TextAnchor.MiddleCenter, Color.White);
        text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(-40, 70));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 14;
        text.ResizeTextMaxSize = 24;
        var retry = UiBuild.Button("Retry", panel.Transform, "Retry", new Color(0.2f, 0.65f, 0.3f), BuiltinSprites.RoundedRect, 22, Color.White);
        retry.Rt().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-10, 18), new Vector2(180, 48));
        var menu = UiBuild.Button("Menu", panel.Transform, "Menu", new Color(0.3f, 0.32f, 0.38f), BuiltinSprites.RoundedRect, 22, Color.White);
        menu.Rt().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(10, 18), new Vector2(180, 48));
        var failure = panel.GameObject.AddComponent<ConnectionFailurePanel>(f =>
        {
            f.retryButton = retry;
            f.menuButton = menu;
            f.message = text;
        });
        panel.GameObject.SetActive(false);
        return failure;
    }

    /// <summary>
    /// The connection-lost icon over the table, right of the middle below the top buttons, clear of the player
    /// strip wide or tall; hidden until a match loses its connection.
    /// </summary>
    public static GameObject WifiProblems(Transform parent)
    {
        var back = UiBuild.Image("WifiProblems", parent, Shade, BuiltinSprites.Circle);
        back.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(260, -90), new Vector2(104, 104));
        var icon = UiBuild.Image("Icon", back.Transform, Warn, ConnectionLostIcon());
        icon.Rt().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        // Only a notice: a tap on a die under it still reaches the die.
        back.RaycastTarget = false;
        icon.RaycastTarget = false;
        back.GameObject.SetActive(false);
        return back.GameObject;
    }

    /// <summary>Three arcs over a dot, struck through: no connection.</summary>
    public static Sprite ConnectionLostIcon() => Art.Get.Icon;

    private sealed class Art
    {
        public static Art Get => Kolvo.Platform.RunningEngine.Services.GetOrCreate(_ => new Art());

        public readonly Sprite Icon = Draw();

        private static Sprite Draw()
        {
            const int n = 64;
            var t = new Texture2D(n, n);
            var centre = new Vector2(31.5f, 12f);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    var d = new Vector2(x, y) - centre;
                    var r = d.Length();
                    // within a quarter turn either side of straight up
                    bool up = d.Y > 0 && MathF.Abs(d.X) < d.Y * 1.1f;
                    bool arc = up && (MathF.Abs(r - 18) < 3 || MathF.Abs(r - 30) < 3 || MathF.Abs(r - 42) < 3);
                    bool dot = r < 5;
                    bool slash = MathF.Abs(x - y) < 3.2f && x > 6 && x < 58;
                    t.SetPixel(x, y, arc || dot || slash ? Color.White : Color.Clear);
                }
            t.Apply();
            return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
        }
    }
}
