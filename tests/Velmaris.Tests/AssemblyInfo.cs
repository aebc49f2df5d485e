using System.Runtime.CompilerServices;

// Each test makes its own engine host, and everything the engine and the game keep belongs to that host
// (or, without a host, to the test's own thread of execution), so test classes run side by side.

namespace Velmaris.Tests;

internal static class TestProcess
{
    /// <summary>
    /// Tests that wait for answers block their thread while servers in the same process answer on the
    /// thread pool; enough pool threads from the start keep a busy run from waiting on the pool's slow growth
    /// (which would turn short request time-outs into failures).
    /// </summary>
    [ModuleInitializer]
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
