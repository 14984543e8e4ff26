/*
 * Queues parameterless methods by name and calls them through reflection once the engine's scaled
 * time reaches their due time. Add resolves the method and appends a record, Cancel only clears
 * the record's Alive flag, and Run makes the due calls in the order they were added, then drops
 * dead records. The queue belongs to one engine, while the method cache is static and therefore
 * locked.
 */
using System.Reflection;

namespace Kolvo.Engine;

/// <summary>Calls of a component's method by name after a delay in game time.</summary>
internal sealed class Invoker
{
    /// <summary>
    /// Absorbs rounding in the clock: a call due at 2.0 already runs at 1.999995.
    /// </summary>
    private const double TimeEpsilon = 1e-5;
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private static readonly object gate = new();

    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public bool Alive = true;
    }

    private readonly Engine engine;
    private readonly List<Call> calls = new();

    public Invoker(Engine engine) => this.engine = engine;

    public void Add(Behaviour owner, string methodName, float delay)
    {
        if (owner.destroyed) return;
        var method = Find(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no parameterless method named '{methodName}'");
            return;
        }
        calls.Add(new Call { Owner = owner, Name = methodName, Method = method, Due = engine.TimeExact + Math.Max(0f, delay) });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (c.Alive && c.Owner == owner && (name is null || c.Name == name)) c.Alive = false;
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (c.Alive && c.Owner == owner && (name is null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Makes every call that is due; calls added meanwhile wait for the next frame.</summary>
    public void Run()
    {
        if (calls.Count == 0) return;
        var now = engine.TimeExact + TimeEpsilon;
        // Calls appended by invoked methods land at index n or later, so even a zero delay cannot
        // extend this loop.
        var n = calls.Count;
        for (var i = 0; i < n; i++)
        {
            var c = calls[i];
            if (!c.Alive || c.Due > now) continue;
            // Cleared before invoking, so a method that queues itself again adds a new record,
            // which the clean-up below keeps.
            c.Alive = false;
            if (c.Owner.destroyed) continue;
            try { c.Method.Invoke(c.Owner, null); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Error($"{c.Owner.GetType().Name} on '{c.Owner.Name}' threw in {c.Name}: {ex.InnerException}");
            }
            catch (Exception ex)
            {
                Log.Error($"{c.Owner.GetType().Name} on '{c.Owner.Name}' threw in {c.Name}: {ex}");
            }
        }
        calls.RemoveAll(c => !c.Alive);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (gate)
        {
            if (methods.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Climbs one type at a time because a lookup on a derived type does not return its
            // bases' private methods; the most derived match wins, and a miss is cached as null.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, flags, Type.EmptyTypes);
            methods[(type, name)] = m;
            return m;
        }
    }
}
