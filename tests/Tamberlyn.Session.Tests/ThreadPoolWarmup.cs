using System.Runtime.CompilerServices;

namespace Tamberlyn.Session.Tests;

internal static class ThreadPoolWarmup
{
    /// <summary>
    /// Test classes run side by side, and each blocks a pool thread while it waits for its loopback peer; the
    /// sockets need pool threads too. Without enough threads up front the pool grows slowly and handshakes time out.
    /// </summary>
#pragma warning disable CA2255 // a test assembly may set up its process
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
