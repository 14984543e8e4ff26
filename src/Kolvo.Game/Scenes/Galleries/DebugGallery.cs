using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The tester's monitor over a match of two computer seats (stored as the set-up): the match state and both seats
/// with their sleep markers, nicknames and seat states, laid over the game screen.
/// </summary>
public static class DebugGallery
{
    public static void Build(Scene scene) =>
        new GameObject("DebugGallery").AddComponent<Director>();

    /// <summary>The monitor's panel in the top right corner of a game screen, under its menu button and beside the strip.</summary>
    public static TestDebug Monitor()
    {
        var canvas = UiBuild.Canvas("DebugCanvas", new Vector2(1280, 720), 0.5f, sortOrder: 10);
        var panel = UiBuild.Image("Monitor", canvas.Transform, new Color(0f, 0f, 0f, 0.6f), BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -76), new Vector2(380, 96));
        panel.RaycastTarget = false;
        var text = UiBuild.Text("Text", panel.Transform, "", 19, TextAnchor.MiddleLeft, Color.White);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(16, 8);
        text.RectTransform.OffsetMax = new Vector2(-16, -8);
        text.RaycastTarget = false;
        return text.GameObject.AddComponent<TestDebug>(t => t.text = text);
    }

    // kept across the game scene's load; once the match has made its seats it lays the monitor over it and goes
    private sealed class Director : Behaviour
    {
        protected override void Start()
        {
            DontDestroyOnLoad(GameObject);
            GameSceneSetup.StoreSeats(new[] { KolvoPlayerType.AI, KolvoPlayerType.AI });
            KolvoSceneLoader.LoadGame();
        }

        protected override void Update()
        {
            if (GameScene.Current is null) return;
            Monitor();
            Destroy(GameObject);
        }
    }
}
