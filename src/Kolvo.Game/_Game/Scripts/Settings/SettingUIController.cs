using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using Kolvo.Platform.Localization;
using QEV.UserData;

/// <summary>
/// The settings screen: the music, sound and big-label switches, the interface language, the player's user id and
/// the links to the support mail, the store page and the product web site.
/// </summary>
public sealed class SettingUIController : Behaviour
{
    public const string USERID = "UserID: ";

    public ToogleButtonSettings? toogleMusic;
    public ToogleButtonSettings? toogleSounds;
    public ToogleButtonSettings? toogleBigLabels;
    public Text? textLanguage;
    public Text? textUserID;
    /// <summary>Template of a language row: a button with a text.</summary>
    public Template? originText;
    public GameObject? panelLanguage;
    public RectTransform? content;
    public float rowHeight = 48f;

    private static MusicPlayer? musicPlayer => GameManager.Instance?.musicPlayer;
    private static ButtonSounds? buttonSounds => GameManager.Instance?.buttonSounds;
    private static Settings settings => ProgressManager.playerData.Settings;

    protected override void Start()
    {
        if (toogleMusic is not null) toogleMusic.isOn = settings.isMusicEnabled;
        if (toogleSounds is not null) toogleSounds.isOn = settings.isSoundEnabled;
        if (toogleBigLabels is not null) toogleBigLabels.isOn = settings.isBigLabels;
        if (textLanguage is not null) textLanguage.Value = LocalizationManager.CurrentLanguage;
        // the cloud's id, which is logged at start anyway; never the device identifier behind the account
        if (textUserID is not null) textUserID.Value = USERID + ProgressManager.playerData.UserId;
        started = true;
        MoreGamesController.SendOpenedEvents();
    }

    private bool started;

    // the screen reports its showing with the more-games screen's two events; it has none of its own. A screen
    // built shown and hidden before it starts was never seen.
    protected override void OnEnable()
    {
        if (started) MoreGamesController.SendOpenedEvents();
    }

    public void OnClickSound()
    {
        buttonSounds?.ToogleEnabled();
        if (toogleSounds is not null) toogleSounds.isOn = settings.isSoundEnabled;
    }

    public void OnClickMusic()
    {
        musicPlayer?.ToogleEnabled();
        if (toogleMusic is not null) toogleMusic.isOn = settings.isMusicEnabled;
    }

    public void OnClickBigLabels()
    {
        settings.isBigLabels = !settings.isBigLabels;
        ProgressManager.Save(settings.isBigLabels, "Settings", "isBigLabels");
        PanelBigLabels.instance?.Visible(settings.isBigLabels);
        if (toogleBigLabels is not null) toogleBigLabels.isOn = settings.isBigLabels;
    }

    public void OnClickLanguage()
    {
        var languages = LocalizationManager.GetAllLanguages(true).OrderBy(l => l, StringComparer.CurrentCulture).ToList();
        Log.Info("GetAllLanguages Count = " + languages.Count);
        if (content is not null)
        {
            foreach (var old in content.Children.ToList())
            {
                old.GameObject.SetActive(false); // gone at the end of the frame; hidden now
                GameObject.Destroy(old.GameObject);
            }
            if (originText is not null)
                foreach (var language in languages)
                {
                    var row = originText.Instantiate(content).GetComponent<Button>()!;
                    var text = row.GetComponentInChildren<Text>(true)!;
                    text.Value = language;
                    row.OnClick.AddListener(() => SelectLanguage(text.Value));
                    var rect = (RectTransform)row.Transform;
                    rect.Set(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0.5f, 1),
                        new System.Numerics.Vector2(0, -rowHeight * languages.IndexOf(language)), new System.Numerics.Vector2(-8, rowHeight - 4));
                    row.GameObject.SetActive(true);
                }
            content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, rowHeight * languages.Count);
        }
        panelLanguage?.SetActive(true);
    }

    public void SelectLanguage(string language)
    {
        Log.Info("SelectLanguage language = " + language);
        LocalizationManager.CurrentLanguage = language;
        GameManager.isPlayerPrefsDirty = true; // the choice sits in the preference store; on disk at the frame's end
        if (textLanguage is not null) textLanguage.Value = LocalizationManager.CurrentLanguage;
        panelLanguage?.SetActive(false);
    }

    public void OnClickContacts() => KolvoLinks.Current.OpenContacts();

    public void OnClickRateUs() => KolvoLinks.Current.OpenRateUs();

    public void OnClickAbout() => KolvoLinks.Current.OpenAbout();

    /// <summary>A tap on the user id: the id without its prefix; nothing is done with it yet.</summary>
    public string OnClickUserID() => textUserID?.Value.StartsWith(USERID) == true ? textUserID.Value[USERID.Length..] : "";
}
