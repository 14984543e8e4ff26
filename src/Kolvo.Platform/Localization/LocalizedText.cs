using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Platform.Localization;

/// <summary>
/// A scene text that carries a term key: writes the term's translation into the <see cref="Text"/> on its object
/// when it starts, and again whenever the language changes (also a change made while the object was inactive).
/// </summary>
public sealed class LocalizedText : Behaviour
{
    private string term = "";
    private ILocalization? package;
    private bool started, missingTextWarned;

    /// <summary>The term key; setting it on a running text translates it at once.</summary>
    public string Term
    {
        get => term;
        set
        {
            term = value ?? "";
            if (started && IsActiveAndEnabled) Apply();
        }
    }

    protected override void OnEnable()
    {
        package ??= LocalizationManager.Current;
        package.LanguageChanged += Apply;
        if (started) Apply(); // the language may have changed while this was off
    }

    protected override void Start()
    {
        started = true;
        Apply();
    }

    protected override void OnDisable()
    {
        if (package is not null) package.LanguageChanged -= Apply;
    }

    private void Apply()
    {
        if (term.Length == 0 || package is null) return;
        var text = GetComponent<Text>();
        if (text is null)
        {
            if (!missingTextWarned) Log.Warning($"[Localization] '{Name}' has the term '{term}' but no text to show it");
            missingTextWarned = true;
            return;
        }
        text.Value = package.GetTranslation(term);
    }
}
