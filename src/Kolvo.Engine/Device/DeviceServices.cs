using System.Security.Cryptography;

namespace Kolvo.Engine;

/// <summary>
/// The device around the game: links, clipboard, window, network reachability, locale and the install's identifier.
/// Each outside piece sits behind a small interface; a headless engine gets quiet stand-ins (nothing is opened or
/// copied outside the process, the network reads as reachable, the locale is en-US), the desktop layer swaps in
/// real ones.
/// </summary>
public sealed class DeviceServices
{
    private readonly Engine engine;
    private string? uniqueIdentifier;

    internal DeviceServices(Engine engine)
    {
        this.engine = engine;
        UniqueIdentifierKey = engine.ApplicationName + ".DeviceUniqueIdentifier";
        if (engine.IsHeadless)
        {
            UrlLauncher = new RecordingUrlLauncher();
            Reachability = new FixedReachability();
            Locale = DeviceLocale.Default;
        }
        else
        {
            UrlLauncher = new SystemUrlLauncher();
            Reachability = new InterfaceReachability();
            Locale = DeviceLocale.FromSystem();
        }
    }

    /// <summary>Preference key of the install's identifier: the application's name, then ".DeviceUniqueIdentifier".</summary>
    public string UniqueIdentifierKey { get; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public IUrlLauncher UrlLauncher { get; set; }
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IWindowControl Window { get; set; } = new RecordingWindowControl();
    public IReachabilityProbe Reachability { get; set; }
    public DeviceLocale Locale { get; set; }

    public NetworkReachability InternetReachability => Reachability.Read();

    /// <summary>
    /// A random identifier made once per install and kept in the preference store. It stands in for the player's
    /// password later, so it must never be logged or shown.
    /// </summary>
    public string UniqueIdentifier
    {
        get
        {
            if (uniqueIdentifier is not null) return uniqueIdentifier;
            var prefs = engine.Prefs;
            var stored = prefs.GetString(UniqueIdentifierKey, "");
            if (!string.IsNullOrWhiteSpace(stored)) return uniqueIdentifier = stored;
            uniqueIdentifier = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            prefs.SetString(UniqueIdentifierKey, uniqueIdentifier);
            // written at once: losing it in a crash would cut the player off from their cloud account
            if (!prefs.Save()) Log.Warning("The device identifier could not be written yet; it is kept for this run");
            return uniqueIdentifier;
        }
    }

    /// <summary>
    /// Opens a link when its scheme is http, https or mailto. Anything else is refused with a logged error. The task
    /// answers whether the system's handler took the link; a refusal or a failed start is already false when returned.
    /// </summary>
    public Task<bool> OpenUrlAsync(string? url)
    {
        if (!UrlPolicy.TryAccept(url, out var uri, out var reason))
        {
            Log.Error("Refused to open a link: " + reason);
            return Task.FromResult(false);
        }
        try { return UrlLauncher.OpenAsync(uri); }
        catch (Exception ex)
        {
            Log.Error("Opening a link failed: " + ex.Message);
            return Task.FromResult(false);
        }
    }

    /// <summary>As <see cref="OpenUrlAsync"/>, answering at once: false when refused or when the handler could not start.</summary>
    public bool OpenUrl(string? url)
    {
        var task = OpenUrlAsync(url);
        return !task.IsCompleted || (task.IsCompletedSuccessfully && task.Result);
    }

    public bool SetClipboardText(string? text)
    {
        try { return Clipboard.SetText(text ?? ""); }
        catch (Exception ex)
        {
            Log.Error("Writing the clipboard failed: " + ex.Message);
            return false;
        }
    }

    public bool MoveToBackground()
    {
        try { return Window.MoveToBackground(); }
        catch (Exception ex)
        {
            Log.Error("Moving the game to the background failed: " + ex.Message);
            return false;
        }
    }

    public override string ToString() => $"DeviceServices({Platform}, {Locale.Name})"; // never the identifier
}

public static class EngineDeviceExtensions
{
    extension(Engine engine)
    {
        /// <summary>The device services of this engine.</summary>
        public DeviceServices Device => engine.Services.GetOrCreate(static e => new DeviceServices(e));
    }
}
