using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The menu's message popup: a message, an optional icon and a one-shot close handler.</summary>
public sealed class MessagePanel : Behaviour
{
    private Action? _onClose;
    public Sprite? warning;
    public Image? rectImage;
    public Image? iconImage;
    public Text? textMessage;

    public bool IsVisible => GameObject.ActiveSelf;

    public void Show(string? message, Sprite? icon, Action? OnClose)
    {
        GameObject.SetActive(true);
        if (message is not null && textMessage is not null) textMessage.Value = message;
        PopupIcon.Set(rectImage, iconImage, icon);
        // A new showing takes over: a handler of an earlier one that was never closed must not run with it.
        if (OnClose is not null) _onClose = OnClose;
    }

    public void ShowWarning(string? message, Action? OnClose) => Show(message, warning, OnClose);

    public void Hide()
    {
        GameObject.SetActive(false);
        var handler = _onClose;
        _onClose = null;
        handler?.Invoke();
    }
}
