namespace App.Tests.Web;

/// <summary>
/// The requests of <see cref="StandInConformanceTests"/> sent to an address that ends in "/", as the client joins
/// it with a path (a doubled "/"): the same status, content type and root of the answer.
/// </summary>
public sealed class SlashedAddressConformanceTests
{
    [Theory]
    [MemberData(nameof(StandInConformanceTests.Requests), true, MemberType = typeof(StandInConformanceTests))]
    public void Every_request_is_answered_as_the_client_expects(StandInConformanceTests.Row row, bool addressEndsInSlash) =>
        StandInConformanceTests.Check(row, addressEndsInSlash);
}
