using System.Runtime.CompilerServices;

namespace PictureCards.Tests.TestKit;

/// <summary>Settings of the test process itself, made once before any test runs.</summary>
internal static class TestProcess
{
    /// <summary>
    /// Tests run side by side and several of them wait on work the app does on the thread pool (the
    /// events writer, the bundle fetches, the clip decodes). On a machine with few cores the pool grows
    /// by about one thread a second, so a waiting test could see a background writer start only after
    /// its own timeout. Enough threads from the start keep those waits about the app, not the pool.
    /// </summary>
    [ModuleInitializer]
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
