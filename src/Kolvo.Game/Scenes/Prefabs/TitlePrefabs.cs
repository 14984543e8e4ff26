using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>What the title picture is made of, for the menu that shows it.</summary>
public sealed record TitlePicture(
    RectTransform Root,
    Image Background,
    Image Logo,
    Button LogoButton,
    IReadOnlyList<TitleScreenPeopleAnim> Figures,
    ChristmasParticles Snow,
    ChristmasController Controller);

/// <summary>
/// The title picture of the main menu: background, logo (a double tap switches the winter dress), three dice figures
/// standing on the hills that bump and call out when pressed, and the snow, which falls only in the winter dress.
/// It stretches over its parent and fits itself to a wide or a tall shape.
/// </summary>
public static class TitlePrefabs
{
    /// <summary>Where the figures stand, as shares of the width from the left edge.</summary>
    public static readonly float[] FigurePlaces = { 0.1f, 0.21f, 0.89f };
    public static readonly float[] FigurePlacesTall = { 0.15f, 0.38f, 0.85f };
    public static readonly Vector2 FigureSize = new(110, 140);
    public const float FigureFoot = 18f;

    public static TitlePicture Build(Transform parent)
    {
        TitleArt.RegisterResources();
        var root = UiBuild.Rect("Title", parent);
        root.Stretch();

        var tablet = ScreenSetup.isTablet;
        var background = UiBuild.Image("Background", root, Color.White, TitleArt.Get(tablet ? TitleArt.BackgroundTablet : TitleArt.Background));
        background.RaycastTarget = false;
        background.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, TitleArt.PhoneSize);

        var figures = new List<TitleScreenPeopleAnim>();
        for (var i = 0; i < FigurePlaces.Length; i++) figures.Add(Figure(root, i));

        var logo = UiBuild.Image("Logo", root, Color.White, TitleArt.Get(TitleArt.Logo));
        logo.PreserveAspect = true;
        logo.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(600, 188));
        var logoButton = logo.GameObject.AddComponent<Button>();
        logoButton.TargetGraphic = logo;

        var snow = Snow(root);

        root.GameObject.AddComponent<TitleLayout>(l =>
        {
            l.background = background.RectTransform;
            l.logo = logo.RectTransform;
            l.figures = figures.Select(f => (RectTransform)f.Transform).ToArray();
            l.widePlaces = FigurePlaces;
            l.tallPlaces = FigurePlacesTall;
        });
        var controller = root.GameObject.AddComponent<ChristmasController>(c =>
        {
            c.background = background;
            c.logoRenderer = logo;
            c.particleEffect = snow.GameObject;
        });
        logoButton.OnClick.AddListener(controller.OnLogoClick);
        logoButton.OnClick.AddListener(logo.GameObject.AddComponent<DebugListener>().OnLogoClick);
        return new TitlePicture(root, background, logo, logoButton, figures, snow, controller);
    }

    private static TitleScreenPeopleAnim Figure(RectTransform root, int index)
    {
        var image = UiBuild.Image("Figure " + (index + 1), root, Color.White, TitleArt.Figure(index));
        image.PreserveAspect = true;
        // the pivot at the feet, so a bump grows up from the ground
        image.RectTransform.Set(new Vector2(FigurePlaces[index], 0), new Vector2(FigurePlaces[index], 0), new Vector2(0.5f, 0), new Vector2(0, FigureFoot), FigureSize);
        var voices = image.GameObject.AddComponent<PlayRandomSound>();
        voices.audio = GeneratedSounds.Figures.Select(n => AudioManager.Source(image.GameObject, n)).ToArray();
        return image.GameObject.AddComponent<TitleScreenPeopleAnim>(a => a.playRandomSound = voices);
    }

    private static ChristmasParticles Snow(RectTransform root)
    {
        var snow = UiBuild.Rect("Snow", root);
        snow.Stretch();
        var templates = TitleArt.FlakeSizes.Select((size, k) => new Template("Flake " + k, parent =>
        {
            var flake = UiBuild.Image("Flake", parent!, new Color(1, 1, 1, 0.95f - 0.2f * k), TitleArt.Flake);
            flake.RaycastTarget = false; // taps go through to the logo and the figures
            flake.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size));
            return flake.GameObject;
        })).ToArray();
        return snow.GameObject.AddComponent<ChristmasParticles>(p => p.particles = templates);
    }
}
