using Kolvo.Engine;

/// <summary>
/// The main menu over a match: the stored match (the set-up screen chooses it) starts, plays a few seconds, and its menu
/// button's push brings the menu with the running-game panel over it.
/// </summary>
public static class MenuGallery
{
    /// <summary>Game seconds the match plays before the menu comes over it.</summary>
    public const float MatchSeconds = 2.5f;

    public static void BuildOverMatch(Scene scene) =>
        new GameObject("MenuOverMatch").AddComponent<Director>();

    // kept across the game scene's load, then gone once the menu is up
    private sealed class Director : Behaviour
    {
        private float startedAt = -1;

        protected override void Start()
        {
            DontDestroyOnLoad(GameObject);
            KolvoSceneLoader.LoadGame();
        }

        protected override void Update()
        {
            if (GameScene.Current is not { } game) return;
            if (startedAt < 0) startedAt = Time.GameTime;
            if (Time.GameTime - startedAt < MatchSeconds) return;
            game.Controller.Menu();
            Destroy(GameObject);
        }
    }
}
