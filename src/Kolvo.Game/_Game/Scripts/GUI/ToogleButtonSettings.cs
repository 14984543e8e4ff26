using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The on or off picture of a settings switch: full alpha when on, half when off.</summary>
public sealed class ToogleButtonSettings : Behaviour
{
    public bool _isOn;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Image? image;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            _isOn = value;
            UpdatePicture();
        }
    }

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void Start() => UpdatePicture();

    private void UpdatePicture()
    {
        if (image is null) return;
        image.Sprite = _isOn ? onSprite : offSprite;
        image.Color = _isOn ? new Color(1, 1, 1, 1) : new Color(1, 1, 1, 0.5f);
    }
}
