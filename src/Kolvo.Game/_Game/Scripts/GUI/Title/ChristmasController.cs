using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Puts the title picture in its winter dress while the season lasts and the player has not switched it off; a
/// quick double tap on the logo switches it.
/// </summary>
public sealed class ChristmasController : Behaviour
{
    /// <summary>Two taps closer than this are a double tap.</summary>
    public const float DoubleTapTime = 0.5f;

    private Sprite? _originalBackgroundSprite;
    private Sprite? _originalLogoSprite;
    public Image? background;
    public Image? logoRenderer;
    public string christmasLogoName = TitleArt.LogoWinter;
    public string christmasBackgroundName = TitleArt.BackgroundWinter;
    public string christmasBackgroundNameTablet = TitleArt.BackgroundWinterTablet;
    public GameObject? particleEffect;
    // far in the past, so the first tap of a run is never the second of a pair
    private float time = float.NegativeInfinity;
    private int clickCount;

    public bool IsThemeOn { get; private set; }

    protected override void Awake()
    {
        TitleArt.RegisterResources();
        _originalBackgroundSprite = background?.Sprite;
        _originalLogoSprite = logoRenderer?.Sprite;
        if (Christmas.UseChristmas()) ThemeOn();
        else particleEffect?.SetActive(false);
    }

    public void ThemeOn()
    {
        IsThemeOn = true;
        if (background is not null)
            background.Sprite = Load(ScreenSetup.isTablet ? christmasBackgroundNameTablet : christmasBackgroundName, background.Sprite);
        if (logoRenderer is not null) logoRenderer.Sprite = Load(christmasLogoName, logoRenderer.Sprite);
        particleEffect?.SetActive(true);
    }

    public void ThemeOff()
    {
        IsThemeOn = false;
        if (background is not null) background.Sprite = _originalBackgroundSprite;
        if (logoRenderer is not null) logoRenderer.Sprite = _originalLogoSprite;
        particleEffect?.SetActive(false);
    }

    public void OnLogoClick()
    {
        if (!Christmas.IsChristmas())
        {
            Log.Info("OnLogoClick: Not Christmas!");
            return;
        }
        Log.Info("OnLogoClick: " + (clickCount + 1));
        var now = Time.GameTime;
        if (time > now - DoubleTapTime)
        {
            // only the second tap of a quick run switches; later quick taps wait for a pause
            if (clickCount++ == 0)
            {
                Christmas.ToggleChristmas();
                if (Christmas.UseChristmas()) ThemeOn();
                else ThemeOff();
            }
        }
        else clickCount = 0;
        time = now;
    }

    private static Sprite? Load(string name, Sprite? current)
    {
        var sprite = Resources.LoadSprite(name);
        if (sprite is not null) return sprite;
        Log.Info("Cannot find sprite with name: " + name);
        return current;
    }
}
