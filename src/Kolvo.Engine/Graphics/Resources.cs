using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Built-in resources by name: sprites registered by the game's asset code (or generated), looked up with a fallback.
/// Registered per engine, so tests stay apart.
/// </summary>
public static class Resources
{
    private sealed class Registry
    {
        public readonly Dictionary<string, Func<Sprite?>> Sprites = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Func<Sprite?>> Registered => Engine.Require().Services.GetOrCreate<Registry>().Sprites;

    /// <summary>Registers a sprite under a resource name (e.g. "Avatars/avatar_3").</summary>
    public static void Register(string name, Sprite sprite) => Registered[name] = () => sprite;

    /// <summary>Registers a sprite made on first load.</summary>
    public static void Register(string name, Func<Sprite?> make)
    {
        Sprite? made = null;
        var done = false;
        Registered[name] = () =>
        {
            if (!done) { made = make(); done = true; }
            return made;
        };
    }

    public static bool Has(string name) => Registered.ContainsKey(name);

    /// <summary>The sprite named <paramref name="name"/>, or <paramref name="fallback"/> when there is none.</summary>
    public static Sprite? LoadSprite(string name, Sprite? fallback = null)
    {
        if (name is not null && Registered.TryGetValue(name, out var f))
        {
            try
            {
                var s = f();
                if (s is not null) return s;
            }
            catch (Exception ex) { Log.Error($"Resource '{name}' failed to load: {ex.Message}"); }
        }
        return fallback;
    }
}
