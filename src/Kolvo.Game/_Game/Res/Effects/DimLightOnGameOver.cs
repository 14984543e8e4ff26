using Kolvo.Engine;

/// <summary>Dims the scene light through its animator when the match is over.</summary>
public class DimLightOnGameOver : Behaviour
{
    public const string LightOnParameter = "LightOn";

    public KolvoGame? game;
    private Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        game ??= FindObjectOfType<KolvoGame>();
        game?.AddGameStateListener(OnGameStateChanged);
    }

    private void OnGameStateChanged(KolvoGame g)
    {
        if (animator.IsAlive()) animator!.SetBool(LightOnParameter, g.gameState != KolvoGameState.GameOver);
    }
}
