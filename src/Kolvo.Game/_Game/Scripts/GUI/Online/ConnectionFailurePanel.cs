using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// No connection or no room: the connection-lost icon and the no-connection message with Retry and Menu, in place
/// of a waiting room that would go on saying it searches. Nothing is tried again until Retry is pressed.
/// </summary>
public class ConnectionFailurePanel : Behaviour
{
    public Button? retryButton;
    public Button? menuButton;
    public Text? message;
    private Action? onRetry;
    private Action? onMenu;

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        retryButton?.OnClick.AddListener(() => Take(ref onRetry)?.Invoke());
        menuButton?.OnClick.AddListener(() => Take(ref onMenu)?.Invoke());
    }

    public void Show(Action retry, Action menu)
    {
        onRetry = retry;
        onMenu = menu;
        if (message is not null) message.Value = LocTerms.SetupGame_NoInternetConnectionMsg;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        onRetry = null;
        onMenu = null;
        GameObject.SetActive(false);
    }

    // One press, one attempt: a second click on the fading panel must not start another.
    private static Action? Take(ref Action? handler)
    {
        var h = handler;
        handler = null;
        return h;
    }
}
