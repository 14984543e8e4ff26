using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>The graphics quality the player chose; also the name of its preference integer.</summary>
public enum KolvoGraphicsQualityLevel
{
    Fastest = 0,
    Good = 1,
    Fantastic = 2,
}

/// <summary>
/// Keeps the engine's graphics quality in the preference store: applies the stored level when it starts and, with
/// a drop-down attached (entries Fastest, Good, Fantastic), offers it to the player.
/// </summary>
public sealed class KolvoGraphicsQuality : Behaviour
{
    public const string DB_Key = nameof(KolvoGraphicsQualityLevel);

    public KolvoGraphicsQualityLevel level = KolvoGraphicsQualityLevel.Fantastic;
    public Dropdown? dropdown;

    protected override void Start()
    {
        Load();
        if (dropdown is null) return;
        dropdown.SetValueWithoutNotify(level switch
        {
            KolvoGraphicsQualityLevel.Fantastic => 2,
            KolvoGraphicsQualityLevel.Good => 1,
            _ => 0,
        });
    }

    public void Load()
    {
        var stored = RunningEngine.Get().Prefs.GetInt(DB_Key, (int)level);
        // a hand-edited or older file may hold any number; the engine only knows 0..2
        if (stored is < (int)KolvoGraphicsQualityLevel.Fastest or > (int)KolvoGraphicsQualityLevel.Fantastic)
        {
            var clamped = Math.Clamp(stored, (int)KolvoGraphicsQualityLevel.Fastest, (int)KolvoGraphicsQualityLevel.Fantastic);
            Log.Warning($"Stored quality level {stored} is out of range; using {clamped}");
            stored = clamped;
        }
        SetLevel((KolvoGraphicsQualityLevel)stored);
    }

    public void SetLevel(KolvoGraphicsQualityLevel value)
    {
        level = value;
        Log.Info("Set quality level " + (int)value);
        RunningEngine.Get().Quality.Level = (int)value;
        Save();
    }

    /// <summary>The drop-down's change.</summary>
    public void SetLevel()
    {
        if (dropdown is not null) SetLevel(dropdown.Value);
    }

    /// <summary>A drop-down entry: 2 Fantastic, 1 Good, 0 Fastest; anything else changes nothing.</summary>
    public void SetLevel(int value)
    {
        switch (value)
        {
            case 2: SetLevel(KolvoGraphicsQualityLevel.Fantastic); break;
            case 1: SetLevel(KolvoGraphicsQualityLevel.Good); break;
            case 0: SetLevel(KolvoGraphicsQualityLevel.Fastest); break;
            default: Log.Error("Invalid value " + value); break;
        }
    }

    public void Save()
    {
        var prefs = RunningEngine.Get().Prefs;
        prefs.SetInt(DB_Key, (int)level);
        if (!prefs.Save()) Log.Warning("The quality level could not be written yet; it is kept for this run");
    }
}
