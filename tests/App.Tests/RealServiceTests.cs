namespace App.Tests;

/// <summary>
/// The tests of the connection road against the stand-in service (validation, sign-in, the start-up road) and of
/// the cache index's timed writes, and the transfers whose stalls end by a read time-out of a second. Their workers run under deadlines of a second or of the engine's clock, which
/// is stepped ahead of the wall clock, so a machine busy with other tests can make them miss: they run one at a
/// time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealServiceTests
{
    public const string Name = "Real service";
}
