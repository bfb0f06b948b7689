using System.Runtime.CompilerServices;

// Compiled into every test assembly. Every test class is a collection of its own and the classes run side
// by side: each test builds its own scene (catalogue, singletons, clocks and services belong to the scene),
// binds port 0, takes a display of its own and writes only under temporary folders of its own, so nothing
// is shared between classes, nor between the assemblies, which dotnet test runs side by side as processes
// of their own. The one exception is the server load test, which runs alone after the other classes of
// its assembly (see ServerLoadCollection).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Emberlap.Tests;

internal static class TestParallelism
{
    /// <summary>
    /// What the classes side by side do share is the process's thread pool: socket completions, the servers'
    /// sessions, name look-ups and analytics start-ups of many tests at once want some 40 threads. From the
    /// pool's usual floor of one a core it grows a thread at a time, and work waited seconds in its queue
    /// (a connection failure was logged only after its game had quit). A floor of four a core lets it grow
    /// at once.
    /// </summary>
    [ModuleInitializer]
    internal static void RaiseThreadPoolFloor()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), completions);
    }
}
