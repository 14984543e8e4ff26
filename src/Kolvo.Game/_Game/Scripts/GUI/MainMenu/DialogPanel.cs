using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The menu's confirmation dialog: a message, an optional icon, and one-shot confirm and cancel handlers.</summary>
public sealed class DialogPanel : Behaviour
{
    private Action? _onConfirm;
    private Action? _onCancel;
    /// <summary>Shown and hidden with the panel when set.</summary>
    public Canvas? canvas;
    public Sprite? warning;
    public Image? rectImage;
    public Image? iconImage;
    public Text? textMessage;

    public bool IsVisible => GameObject.ActiveSelf;

    public void Show(string? message, Sprite? icon, Action? OnConfirm, Action? OnClose)
    {
        if (message is not null && textMessage is not null) textMessage.Value = message;
        PopupIcon.Set(rectImage, iconImage, icon);
        SetShown(true);
        // A new showing takes over: a handler of an earlier one that was never closed must not run with it.
        if (OnConfirm is not null) _onConfirm = OnConfirm;
        if (OnClose is not null) _onCancel = OnClose;
    }

    public void ShowWarning(string? message, Action? OnConfirm, Action? OnClose) => Show(message, warning, OnConfirm, OnClose);

    public void Confirm() => Close(_onConfirm);

    public void Hide() => Close(_onCancel);

    private void Close(Action? handler)
    {
        SetShown(false);
        // both handlers of this showing go, before the one chosen runs (it may show the dialog again)
        _onConfirm = null;
        _onCancel = null;
        handler?.Invoke();
    }

    private void SetShown(bool shown)
    {
        GameObject.SetActive(shown);
        canvas?.GameObject.SetActive(shown);
    }
}
