namespace App.Tests.Web;

/// <summary>
/// The tests of a service validation against its deadline over a real socket: the client's time-out of a second
/// against the stand-in's first answers, and the connection manager's validations at the start of its road and of
/// a sign-in, stepped in frames whose engine clock runs ahead of the wall clock unless paced. A machine busy with
/// the tests beside them can make a real answer miss such a deadline, so these three classes run one after the
/// other, apart from the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ValidationDeadlineTests
{
    public const string Name = "Validation deadlines";
}
