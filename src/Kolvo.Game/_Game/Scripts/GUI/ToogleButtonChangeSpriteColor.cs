using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>Tints the image beside it by whether its segment is selected in its segmented control.</summary>
public sealed class ToogleButtonChangeSpriteColor : Behaviour
{
    public Button? associatedButton;
    public ToggleButtonImg? toggleButtonImage;
    public Color selectedColor = Color.White;
    public Color deSelectedColor = new(1, 1, 1, 0.5f);
    public Image? image;
    private ToggleButtonImg? subscribed;

    protected override void Awake()
    {
        associatedButton ??= GetComponentInParent<Button>(includeInactive: true);
        toggleButtonImage ??= GetComponentInParent<ToggleButtonImg>(includeInactive: true);
        image = GetComponent<Image>();
        if (toggleButtonImage is { } control)
        {
            control.onChange.AddListener(ApplySelection);
            control.onDisable.AddListener(OnSegmentDisabled);
            subscribed = control;
        }
        ApplySelection();
    }

    private void ApplySelection()
    {
        if (image is null || toggleButtonImage is null) return;
        image.Color = toggleButtonImage.IsSelected(associatedButton) ? selectedColor : deSelectedColor;
    }

    // The flag is the changed segment's, whichever it is: every tinted image of the control follows it.
    private void OnSegmentDisabled(bool disabled)
    {
        if (!disabled) ApplySelection();
        else if (image is not null && toggleButtonImage is not null) image.Color = toggleButtonImage.disabledTextColor;
    }

    protected override void OnDestroy()
    {
        if (subscribed is null) return;
        subscribed.onChange.RemoveListener(ApplySelection);
        subscribed.onDisable.RemoveListener(OnSegmentDisabled);
        subscribed = null;
    }
}
