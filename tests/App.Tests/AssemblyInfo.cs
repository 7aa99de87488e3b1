using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace App.Tests;

internal static class TestAssemblySetUp
{
    /// <summary>
    /// Tests run side by side, and many wait on real workers (the stand-in service, downloads, parsers) while they
    /// step their engines: enough pool threads from the start keep those workers from queueing behind the waits.
    /// </summary>
    [ModuleInitializer]
    internal static void EnoughPoolThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(io, 4 * Environment.ProcessorCount));
    }
}
