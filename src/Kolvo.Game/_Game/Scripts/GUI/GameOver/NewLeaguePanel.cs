/*
 * Shows a titled message with an icon and holds the callers' close actions until Hide runs them.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The popup that congratulates on a new league.</summary>
public class NewLeaguePanel : Behaviour
{
    private Action? closeAction;
    public Animator? animator;
    public Image? iconLeague;
    public Text? textTitle;
    public Text? textMessage;

    public bool IsVisible => GameObject.ActiveSelf;

    public void Show(string title, string message, Sprite? icon, Action? onClose)
    {
        if (textTitle is not null) textTitle.Value = title ?? "";
        if (textMessage is not null) textMessage.Value = message ?? "";
        if (iconLeague is not null) iconLeague.Sprite = icon;
        GameObject.SetActive(true);
        // Actions add up: two calls of Show before one Hide run both.
        if (onClose is not null) closeAction += onClose;
    }

    /// <summary>Bound to the popup's close button.</summary>
    public void Hide()
    {
        GameObject.SetActive(false);
        var action = closeAction;
        // Cleared before the call, so an action that shows the popup again keeps its new close
        // action, and a second Hide runs nothing.
        closeAction = null;
        action?.Invoke();
    }
}
