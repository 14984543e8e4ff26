using System.Runtime.CompilerServices;
using Kolvo.Engine;
using QEV.UserData;

/// <summary>The persistent click sounds and the sound switch.</summary>
public sealed class ButtonSounds : Behaviour
{
    public AudioSource? smoothButtonLight;
    public AudioSource? smoothButtonHeavy;

    private static readonly ConditionalWeakTable<Engine, ButtonSounds> current = new();

    /// <summary>
    /// The click sounds of the running engine: the last one created that still exists. The start-up object hands
    /// them out as its <c>buttonSounds</c>.
    /// </summary>
    public static ButtonSounds? Current =>
        Engine.Current is { } e && current.TryGetValue(e, out var b) && b.IsAlive() ? b : null;

    protected override void Awake() => current.AddOrUpdate(Engine.Current!, this);

    protected override void OnDestroy()
    {
        if (Engine.Current is { } e && current.TryGetValue(e, out var b) && ReferenceEquals(b, this)) current.Remove(e);
    }

    public void ToogleEnabled()
    {
        var settings = SoundSwitches.Settings;
        settings.isSoundEnabled = !settings.isSoundEnabled;
        ProgressManager.Save(settings.isSoundEnabled, "Settings", "isSoundEnabled");
        if (settings.isSoundEnabled) smoothButtonLight?.Play();
    }
}
