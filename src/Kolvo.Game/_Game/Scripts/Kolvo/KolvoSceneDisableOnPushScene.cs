using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Marks an object of a scene that hides while another scene is pushed over it: the whole object, or with
/// <see cref="OnlyCanvas"/> only its canvas.
/// </summary>
public sealed class KolvoSceneDisableOnPushScene : Behaviour
{
    public bool OnlyCanvas;
    public Canvas? canvas;
    public bool IsPushedToSceneLoader;

    protected override void Awake()
    {
        if (canvas is null) canvas = GetComponent<Canvas>();
    }

    /// <summary>Whether a push would hide something that is showing now.</summary>
    internal bool IsShowing =>
        GameObject.ActiveInHierarchy && (!OnlyCanvas || CanvasOrFind() is not { } c || c.Enabled);

    public void InvokeDisable() => SetShown(false);

    public void InvokeEnable() => SetShown(true);

    private void SetShown(bool shown)
    {
        if (!OnlyCanvas)
        {
            GameObject.SetActive(shown);
            return;
        }
        if (CanvasOrFind() is { } c) c.Enabled = shown;
        else Log.Warning("Cannot find canvas");
    }

    // Awake has not run on a marker whose object was never active
    private Canvas? CanvasOrFind() => canvas ??= GetComponent<Canvas>();
}
