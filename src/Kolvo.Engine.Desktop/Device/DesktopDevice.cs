using Raylib_cs;

namespace Kolvo.Engine.Desktop;

/// <summary>Hooks the window's own services into the engine's device: clipboard, minimise, screen density.</summary>
public static class DesktopDevice
{
    /// <summary>Call once the window is open.</summary>
    public static void Attach(Engine engine)
    {
        var device = engine.Device;
        device.Clipboard = new RaylibClipboard();
        device.Window = new RaylibWindowControl();
        engine.Screen.RotatesOnRequest = false; // a window keeps its shape; orientation requests are only recorded
        engine.Screen.SetDpi(MonitorDpi());
    }

    /// <summary>
    /// Dots per inch of the window's monitor from its physical size, when that looks real; otherwise the desktop
    /// convention of 96 times the window's scale. Virtual displays often report no size at all.
    /// </summary>
    public static float MonitorDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var widthMm = Raylib.GetMonitorPhysicalWidth(monitor);
        var widthPx = Raylib.GetMonitorWidth(monitor);
        if (widthMm > 0 && widthPx > 0)
        {
            var dpi = widthPx / (widthMm / 25.4f);
            if (dpi is >= 60 and <= 600) return dpi;
        }
        var scale = Raylib.GetWindowScaleDPI().X;
        return 96f * (float.IsFinite(scale) && scale > 0 ? scale : 1f);
    }
}
