namespace Kolvo.Engine;

/// <summary>
/// State that belongs to one engine rather than to the process: managers, caches and systems keyed by their type.
/// Dropped with the engine, so engines side by side in one process (tests, several game clients) never share it.
/// Main thread only, like the rest of the engine.
/// </summary>
public sealed class EngineServices
{
    private readonly Engine engine;
    private readonly Dictionary<Type, object> services = new();

    internal EngineServices(Engine engine) => this.engine = engine;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time.</summary>
    public T GetOrCreate<T>(Func<Engine, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create(engine);
        // The factory may have registered one itself (a constructor that looks itself up); keep the first.
        if (services.TryGetValue(typeof(T), out found)) return (T)found;
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made with its parameterless constructor the first time.</summary>
    public T GetOrCreate<T>() where T : class, new() => GetOrCreate(static _ => new T());

    /// <summary>The service of type <typeparamref name="T"/> if one exists; never makes one.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    public bool TryGet<T>(out T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null!;
        return false;
    }

    /// <summary>Puts <paramref name="service"/> in place of any service of its type (test doubles, reconfiguration).</summary>
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
