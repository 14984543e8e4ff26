using System.Collections.Concurrent;
using System.Reflection;
using Kolvo.Engine;
using Kolvo.Protocol.Rooms;

namespace Kolvo.Platform.Rooms;

/// <summary>Marks a method of a component that a network view may run by name when a remote call arrives.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;

/// <summary>Who sent a remote call. A remote-callable method may take it as its last parameter.</summary>
public readonly record struct RemoteCallInfo(int SenderActor, RoomPlayer? Sender, NetworkView View);

/// <summary>
/// The network identity of an object instantiated over the room service: its view id, its owner, and the named
/// remote calls sent on it. Arguments are int, bool, int[] and bool[].
/// </summary>
public sealed class NetworkView : Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    public int ViewId { get; internal set; }
    public int OwnerActorNumber { get; internal set; }
    public RoomClient? Client { get; internal set; }
    /// <summary>The owning player, while it is in the room.</summary>
    public RoomPlayer? Owner => Client?.CurrentRoom?.GetPlayer(OwnerActorNumber);
    /// <summary>This client owns the object.</summary>
    public bool IsMine { get; internal set; }

    /// <summary>
    /// Sends the call. To All, and to the master client from the master itself, it also runs here, at once, inside
    /// this send. False when the call cannot be sent (not in a room, or an argument of another type).
    /// </summary>
    public bool Rpc(string method, CallTarget target, params object?[] args) =>
        Client?.SendCall(this, method, target, args) ?? false;

    /// <summary>Runs the remote-callable methods of this object's components named <paramref name="method"/>.</summary>
    internal void Receive(string method, object?[] args, int senderActor)
    {
        var info = new RemoteCallInfo(senderActor, Client?.CurrentRoom?.GetPlayer(senderActor), this);
        var ran = false;
        foreach (var component in GetComponents<Behaviour>())
        {
            foreach (var m in Methods.GetOrAdd((component.GetType(), method), Find))
            {
                var ps = m.GetParameters();
                var takesInfo = ps.Length == args.Length + 1 && ps[^1].ParameterType == typeof(RemoteCallInfo);
                if (ps.Length != args.Length && !takesInfo) continue;
                var call = takesInfo ? [.. args, info] : args;
                if (!Fits(ps, call)) continue;
                ran = true;
                try { m.Invoke(component, call); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"[Rooms] remote call {method}"); }
            }
        }
        if (!ran) Log.Warning($"[Rooms] No remote-callable method {method} with {args.Length} argument(s) on view {ViewId}");
    }

    private static MethodInfo[] Find((Type Type, string Name) key) =>
        key.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Name && m.IsDefined(typeof(RemoteCallAttribute), true))
            .ToArray();

    private static bool Fits(ParameterInfo[] ps, object?[] args)
    {
        for (var i = 0; i < ps.Length; i++)
            if (args[i] is not { } a || !ps[i].ParameterType.IsInstanceOfType(a)) return false;
        return true;
    }
}
