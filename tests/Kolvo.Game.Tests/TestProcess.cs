using System.Runtime.CompilerServices;

namespace Kolvo.Game.Tests;

internal static class TestProcess
{
    /// <summary>
    /// Many tests block on a task while others wait for sockets: with the pool's usual floor the first seconds of a
    /// run can starve the network's callbacks (the pool grows by a thread every half second), and an online test's
    /// first look at its server times out.
    /// </summary>
    [ModuleInitializer]
    internal static void RoomForBlockedThreads()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
