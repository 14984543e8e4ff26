using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The menu's busy panel: a message and a turning spinner.</summary>
public sealed class LoadingPanel : Behaviour
{
    public CountDownTimer? workingTimer;
    public Text? loadingMessage;

    // a Show in the frame the panel was made in outlives its own start
    private bool shownByCall;

    public bool IsVisible => GameObject.ActiveSelf;

    protected override void Start()
    {
        if (!shownByCall) Hide();
    }

    public void Show(string? message)
    {
        shownByCall = true;
        GameObject.SetActive(true);
        if (message is not null && loadingMessage is not null) loadingMessage.Value = message;
        workingTimer?.Animate(0);
    }

    public void Hide()
    {
        shownByCall = false;
        workingTimer?.StopAnimate();
        GameObject.SetActive(false);
    }
}
