using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR;
using XR.Web;
using Level = XR.Web.VersionNumberData.DetailLevel;

namespace App.Tests.Web;

public sealed class SoftwareVersionTests
{
    /// <summary>
    /// Three parts are needed; "24.1" has two and gives zeros throughout. A fourth part is ignored.
    /// A third part that is no number becomes the extra text with revision 0, and only the first
    /// dash separates, so "3-rc-2" gives 3 and "rc-2". An unreadable or empty part among the first
    /// two becomes 0 without affecting the others.
    /// </summary>
    [Theory]
    [InlineData("24.1.3", 24, 1, 3, "")]
    [InlineData("24.1.3-beta", 24, 1, 3, "beta")]
    [InlineData("24.1.3-rc-2", 24, 1, 3, "rc-2")]
    [InlineData("24.1.beta", 24, 1, 0, "beta")]
    [InlineData("24.1.-beta", 24, 1, 0, "beta")]
    [InlineData("24.1", 0, 0, 0, "")]
    [InlineData("", 0, 0, 0, "")]
    [InlineData("24.1.3.9", 24, 1, 3, "")]
    [InlineData("x.1.3", 0, 1, 3, "")]
    [InlineData("24..3", 24, 0, 3, "")]
    public void Version_text_is_read_into_its_parts(string text, int year, int release, int revision, string extra)
    {
        var v = new VersionNumberData(text);
        // The text is kept as it came, even where its parts could not be read and are all zero.
        Assert.Equal(text, v.FullString);
        Assert.Equal((year, release, revision, extra), (v.Year, v.Release, v.Revision, v.ExtraStringData));
    }

    /// <summary>
    /// The level names the last part shown; the parts after it are cut off and not rounded.
    /// </summary>
    [Theory]
    [InlineData("24.1.3", Level.Revision, "24.1.3")]
    [InlineData("24.1.3", Level.Release, "24.1")]
    [InlineData("24.1.3", Level.Year, "24")]
    public void Display_at_a_level(string text, Level level, string expected) =>
        Assert.Equal(expected, new VersionNumberData(text).GetDisplayString(level));

    /// <summary>
    /// The display is put together from the parts and not taken from the original text: "24.1.beta"
    /// comes out as "24.1.0-beta", and the unreadable "24.1" as "0.0.0".
    /// </summary>
    [Theory]
    [InlineData("24.1.3", "24.1.3")]
    [InlineData("24.1.3-beta", "24.1.3-beta")]
    [InlineData("24.1.beta", "24.1.0-beta")]
    [InlineData("24.1", "0.0.0")]
    public void Full_display(string text, string expected) =>
        Assert.Equal(expected, new VersionNumberData(text).GetDisplayString());

    /// <summary>
    /// Parts are compared from the year down to the given level, and the first difference decides:
    /// 25.0.0 is above 24.9.9. Later parts and the extra text do not count. The last row rules out
    /// comparing by subtraction, since 2147483647 minus -2147483648 wraps round to -1 in an int and
    /// would turn the result about.
    /// </summary>
    [Theory]
    [InlineData("24.1.3", "24.1.7", Level.Release, 0)]
    [InlineData("24.1.3", "24.1.7", Level.Revision, -1)]
    [InlineData("24.2.0", "24.1.9", Level.Release, 1)]
    [InlineData("24.2.0", "24.1.9", Level.Year, 0)]
    [InlineData("23.9.9", "24.0.0", Level.Year, -1)]
    [InlineData("25.0.0", "24.9.9", Level.Revision, 1)]
    [InlineData("24.1.3-alpha", "24.1.3-beta", Level.Revision, 0)]
    [InlineData("2147483647.0.0", "-2147483648.0.0", Level.Year, 1)]
    public void Comparison(string a, string b, Level level, int expected) =>
        Assert.Equal(expected, new VersionNumberData(a).Compare(new VersionNumberData(b), level));

    [Fact]
    public void Parse_string_to_int_logs_what_it_cannot_read()
    {
        using var log = new LogCapture();
        Assert.Equal(12, VersionNumberData.ParseStringToInt("12"));
        Assert.Equal(0, VersionNumberData.ParseStringToInt("twelve"));
        // Single also shows that reading "12" logged nothing.
        Assert.Equal("Failed to parse string twelve, returning value of 0", Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// Without a record the version reads "Unknown". The value 9 has no name in the enum and must
    /// fall back to the general wording instead of failing.
    /// </summary>
    [Theory]
    [InlineData(SoftwareVersionManager.SoftwareType.KRS, null, "the connected KRS", "KRS version: Unknown")]
    [InlineData(SoftwareVersionManager.SoftwareType.KRS, "24.2.7-x", "the connected KRS", "KRS version: 24.2")]
    [InlineData(SoftwareVersionManager.SoftwareType.XRServer, "25.0.1", "the Collaboration Software", "Collaboration Software version: 25.0")]
    [InlineData((SoftwareVersionManager.SoftwareType)9, "25.0.1", "the software", "Software version: 25.0")]
    public void Compatibility_warning_text(SoftwareVersionManager.SoftwareType type, string? otherVersion, string a, string lastLine)
    {
        var other = otherVersion == null ? null : new ServerSoftwareDataElement { Version = otherVersion };
        string text = SoftwareVersionManager.GetCompatibilityWarningText(type, Level.Release, new VersionNumberData("24.1.3"), other);
        // Both versions are cut to the level passed in, so 24.1.3 is shown as 24.1 and 24.2.7-x as
        // 24.2.
        Assert.Equal("This app and " + a + " are of different version numbers.\nThis may result in compatibility problems.\nApp version: 24.1\n" + lastLine, text);
    }

    [Fact]
    public void Warning_state_moves_from_not_evaluated_to_displayed()
    {
        var element = new ServerSoftwareDataElement { Name = "WebApplication", Version = "24.1.3" };
        Assert.Equal(CompatibilityWarningState.NotEvaluated, element.CompatibilityWarningState);
        Assert.False(element.HasShownMessage());

        // Reading the property parses the version once and keeps the object. The first read also
        // has a side effect, checked next: it moves the state from NotEvaluated to NotDisplayed.
        Assert.Same(element.VersionNumberData, element.VersionNumberData);
        Assert.Equal(CompatibilityWarningState.NotDisplayed, element.CompatibilityWarningState);

        element.CompatibilityWarningState = CompatibilityWarningState.Displayed;
        Assert.True(element.HasShownMessage());
        // HasShownMessage can be called on a null record and returns false, so callers need no
        // check of their own before a list has arrived.
        Assert.False(((ServerSoftwareDataElement?)null).HasShownMessage());
    }

    [Fact]
    public void Refresh_reads_the_list_and_raises_completion_on_the_main_thread()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        var routines = new SceneObject("Routines").AddComponent<RoutineHost>();
        // The client has to be in place before BeginRefresh, which is handed the routine host but
        // no client.
        standIn.Connect();
        var manager = new SoftwareVersionManager("24.1.9");
        int raised = 0, mainThread = Environment.CurrentManagedThreadId, raisedOn = -1;
        // The check inside the handler requires IsProcessing to be down before the event is
        // raised, so a listener sees a finished refresh.
        manager.RefreshCompleteEvent += () => { raised++; raisedOn = Environment.CurrentManagedThreadId; Assert.False(manager.IsProcessing); };

        manager.BeginRefresh(routines);
        steps.UntilAnswered(() => raised > 0);
        // The extra frames give a wrongly repeated event time to show up before the count is
        // checked.
        host.StepFrames(3);

        Assert.Equal(1, raised);
        Assert.Equal(mainThread, raisedOn);
        Assert.Equal("", manager.Error);
        Assert.Equal("24.1.3-beta", manager.KRSData!.Version);
        Assert.Equal("collaboration", manager.XRServerData!.Description);
        // The lower-case name finds no record.
        Assert.Null(manager.GetSoftwareDataByName("webapplication"));
        Assert.Equal(0, manager.ThisAppVersionNumber.Compare(manager.KRSData.VersionNumberData, Level.Release));
        // The app's 24.1.9 and the service's 24.1.3-beta agree down to the release; at the
        // revision 9 is above 3, which gives 1.
        Assert.Equal(1, manager.ThisAppVersionNumber.Compare(manager.KRSData.VersionNumberData, Level.Revision));

        // The start-up scene shows the warning once per record; a new refresh brings new records.
        manager.KRSData.CompatibilityWarningState = CompatibilityWarningState.Displayed;
        Assert.True(manager.HasShownKRSMessage);
        Assert.False(manager.HasShownXRServerMessage);
        manager.BeginRefresh(routines);
        steps.UntilAnswered(() => raised > 1);
        Assert.False(manager.HasShownKRSMessage);
        // The state is back to NotEvaluated because nothing has read the version of the new record
        // yet.
        Assert.Equal(CompatibilityWarningState.NotEvaluated, manager.KRSData.CompatibilityWarningState);
    }

    [Theory]
    [InlineData(false, "Failed to obtain Server Software Data list")]
    [InlineData(true, "")]
    public void Refresh_without_a_list_leaves_none(bool offline, string expectedError)
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        var log = steps.Log;
        var routines = new SceneObject("Routines").AddComponent<RoutineHost>();
        // The fault is set for both rows, but the offline client does not contact the service, so
        // only the connected one meets it.
        standIn.Faults.Set(RouteNames.ServerSoftware, new Fault { OmitLength = true });
        if (offline) WebClientManager.CreateOffline();
        else standIn.Connect();
        var manager = new SoftwareVersionManager("24.1.9");
        bool done = false;
        manager.RefreshCompleteEvent += () => done = true;

        manager.BeginRefresh(routines);
        // Completion must be raised without a list as well, or whoever waits for the event would
        // wait for ever.
        steps.UntilAnswered(() => done);

        Assert.Null(manager.ServerSoftwareDataElements);
        Assert.Null(manager.KRSData);
        Assert.Equal(expectedError, manager.Error);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // Being offline is no error: the text stays empty and nothing is logged at error level.
        // The connected row must log its failure exactly once.
        if (offline) Assert.Empty(errors);
        else Assert.Equal("RequestServerSoftware Error = " + expectedError, Assert.Single(errors));
    }

    [Fact]
    public void Garbled_list_is_an_error_without_list()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        var routines = new SceneObject("Routines").AddComponent<RoutineHost>();
        standIn.Faults.Set(RouteNames.ServerSoftware, new Fault { Garble = true });
        standIn.Connect();
        var manager = new SoftwareVersionManager("24.1.9");

        manager.BeginRefresh(routines);
        // This waits on the flag instead of the event, so it also shows that a body that cannot be
        // read does not leave the manager processing.
        steps.UntilAnswered(() => !manager.IsProcessing);

        Assert.Null(manager.KRSData);
        // Only the presence of an error is checked, since its wording comes from the failed
        // reading of the body.
        Assert.NotEqual("", manager.Error);
    }
}
