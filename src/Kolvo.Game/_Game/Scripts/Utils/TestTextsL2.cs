using System.Collections;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

/// <summary>
/// Translator's check: shows every term in every language with each font in turn, a tenth of a second apart, and
/// logs what it shows, so a missing glyph or an overlong text is easy to catch.
/// </summary>
public sealed class TestTextsL2 : Behaviour
{
    public const float StepSeconds = 0.1f;

    private Text? text;
    public Font[] _fonts = Array.Empty<Font>();
    private Routine? running;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        Test(LocalizationManager.GetTermsList(), LocalizationManager.GetAllLanguages());
    }

    public void Test(IReadOnlyList<string> terms, IReadOnlyList<string> languages)
    {
        text ??= GetComponent<Text>();
        running?.Stop();
        running = StartRoutine(Run(terms, languages));
    }

    private IEnumerator Run(IReadOnlyList<string> terms, IReadOnlyList<string> languages)
    {
        foreach (var font in _fonts)
        {
            if (text is not null) text.Font = font;
            foreach (var language in languages)
            {
                LocalizationManager.CurrentLanguage = language;
                Log.Info("Set Language: " + language);
                foreach (var term in terms)
                {
                    Log.Info("Term: " + term + " Lang: " + language);
                    if (text is not null) text.Value = LocalizationManager.GetTranslation(term);
                    yield return new WaitSeconds(StepSeconds);
                }
            }
        }
    }
}
