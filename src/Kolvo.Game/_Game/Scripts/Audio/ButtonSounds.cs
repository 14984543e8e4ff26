using Kolvo.Engine;
using Kolvo.Platform;
using QEV.UserData;

/// <summary>The persistent click sounds and the sound switch.</summary>
public sealed class ButtonSounds : Behaviour
{
    public AudioSource? smoothButtonLight;
    public AudioSource? smoothButtonHeavy;

    /// <summary>
    /// The click sounds of the running engine: the last one created that still exists. The start-up object hands
    /// them out as its <c>buttonSounds</c>.
    /// </summary>
    public static ButtonSounds? Current =>
        Engine.Current?.Services.Find<ButtonSounds>() is { } b && b.IsAlive() ? b : null;

    protected override void Awake() => RunningEngine.Services.Set(this);

    protected override void OnDestroy()
    {
        if (Engine.Current is { } e && ReferenceEquals(e.Services.Find<ButtonSounds>(), this)) e.Services.Remove<ButtonSounds>();
    }

    public void ToogleEnabled()
    {
        var settings = SoundSwitches.Settings;
        settings.isSoundEnabled = !settings.isSoundEnabled;
        ProgressManager.Save(settings.isSoundEnabled, "Settings", "isSoundEnabled");
        if (settings.isSoundEnabled) smoothButtonLight?.Play();
    }
}
