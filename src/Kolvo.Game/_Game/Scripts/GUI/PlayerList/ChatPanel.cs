/*
 * Drives the panel through one animator bool, which is also its record of being open: without an
 * animator it reads as closed and opening, closing or toggling does nothing.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The quick-chat panel that slides in and out; online only, closed at game over.</summary>
public class ChatPanel : Behaviour
{
    public const string SHOW = "show";

    public Animator? animator;
    public GameObject? chatIcon;
    public KolvoGame? game;

    public bool IsShown => animator?.GetBool(SHOW) ?? false;

    protected override void Awake()
    {
        var config = KolvoGameConfig.LazyInstantiate();
        if (!config.networkGame) chatIcon?.SetActive(false);
        game ??= FindObjectOfType<KolvoGame>();
        game?.AddGameStateListener(g =>
        {
            // The game keeps this listener, so a call may come once the panel is gone.
            if (this.IsAlive() && g.gameState == KolvoGameState.GameOver) Hide();
        });
    }

    public void Toogle() => animator?.SetBool(SHOW, !IsShown);

    public void Show() => animator?.SetBool(SHOW, true);

    public void Hide() => animator?.SetBool(SHOW, false);
}
