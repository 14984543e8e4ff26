namespace Kolvo.Engine.UI;

/// <summary>A pressable control that calls its listeners on a click (pointer down and up on it while interactable).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
