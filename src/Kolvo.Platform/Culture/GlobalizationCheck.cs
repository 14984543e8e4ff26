using System.Runtime.InteropServices;

namespace Kolvo.Platform.Culture;

/// <summary>
/// Keeps the game starting on a machine without ICU. The runtime ends the process at the first culture look-up
/// when ICU is missing and invariant mode is off, so this must run before anything formats a number or a date:
/// it looks for the ICU libraries itself and, when none load, switches the runtime to invariant mode.
/// </summary>
public static class GlobalizationCheck
{
    public const string InvariantSwitch = "System.Globalization.Invariant";
    public const string InvariantVariable = "DOTNET_SYSTEM_GLOBALIZATION_INVARIANT";

    /// <summary>Why the game runs without culture data, or null when it has it; set by <see cref="PrepareBeforeFirstUse"/>.</summary>
    public static string? InvariantReason { get; private set; }

    /// <summary>Call first thing in Main. Touches no culture itself: strings are built without formatting.</summary>
    public static void PrepareBeforeFirstUse()
    {
        if (IsSwitchOn() || IsVariableOn())
        {
            InvariantReason = "invariant globalization was asked for";
            return;
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return; // Windows and macOS ship their own ICU
        if (IcuLoads()) return;
        AppContext.SetSwitch(InvariantSwitch, true);
        InvariantReason = "no ICU library was found";
    }

    /// <summary>Logs the warning for invariant mode; call once logging is up.</summary>
    public static void WarnIfInvariant()
    {
        var why = InvariantReason ?? (CultureCatalog.IsInvariantMode ? "the runtime has no culture data" : null);
        if (why is not null)
            Engine.Log.Warning("[Culture] Running with invariant culture formats (" + why + "); dates and numbers use neutral patterns");
    }

    private static bool IsSwitchOn() => AppContext.TryGetSwitch(InvariantSwitch, out var on) && on;

    private static bool IsVariableOn()
    {
        var v = Environment.GetEnvironmentVariable(InvariantVariable);
        return v is not null && (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase));
    }

    private static bool IcuLoads()
    {
        // the runtime tries the unversioned name and then versioned ones; any that loads will do for it too
        if (TryLoad("libicuuc.so")) return true;
        for (var major = 90; major >= 50; major--)
        {
            // no int formatting here: that would already need culture data
            var name = "libicuuc.so." + (char)('0' + major / 10) + (char)('0' + major % 10);
            if (TryLoad(name)) return true;
        }
        return false;
    }

    private static bool TryLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
