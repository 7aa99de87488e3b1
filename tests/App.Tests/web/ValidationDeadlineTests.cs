namespace App.Tests.Web;

/// <summary>
/// The tests of a service validation against its deadline over a real socket: the client's time-out of a second
/// against the stand-in's first answers, and the connection manager stepped in fixed frames, whose engine clock
/// runs ahead of the wall clock while the validation is in flight. A machine busy with the tests beside them can
/// make the answer miss such a deadline, so these two classes run one after the other, apart from the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ValidationDeadlineTests
{
    public const string Name = "Validation deadlines";
}
