/*
 * Drives metadata requests that fail, are replaced, are cancelled or are not made at all, with the
 * client and service of a MetadataRig. Where a Fault is used it is set on the ItemData route
 * before AskFor, because AskFor already starts the request. WaitForAnswer then steps frames until
 * the mode has no current request, and the assertions read the panel and the mode. Tests that
 * follow a request after the mode has let go of it keep their own reference to it.
 */
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.CADLoad;
using XR.Inspect;
using XR.Web;

namespace App.Tests.Inspect;

public class ModelInfoMetadataFaultTests
{
    /// <summary>
    /// Each row holds a label, the fault to serve and the start of the title expected. Only the
    /// status row also pins the status and reason text. The last row is well-formed XML marked nil,
    /// which must be told apart from a broken answer and so gives NO_DATA_ERROR.
    /// </summary>
    public static TheoryData<string, Fault, string> Faults => new()
    {
        { "error status", new Fault { Status = 500, Reason = "Broken" }, "Error: " + LoadMetadata.NOT_AVAILABLE_ERROR + "The remote server returned an error: (500) Broken." },
        { "truncated", new Fault { Truncate = true }, "Error: " + LoadMetadata.NOT_AVAILABLE_ERROR },
        { "garbled", new Fault { Garble = true }, "Error: " + LoadMetadata.NOT_AVAILABLE_ERROR },
        { "not XML", new Fault { Body = "<html><body>Maintenance</body></html>" }, "Error: " + LoadMetadata.NOT_AVAILABLE_ERROR },
        { "a DTD", new Fault { Body = "<!DOCTYPE Data [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Data name=\"&x;\" />" }, "Error: " + LoadMetadata.NOT_AVAILABLE_ERROR },
        { "too large", new Fault { Repeat = 400_000 }, "Error: " + LoadMetadata.NOT_AVAILABLE_ERROR },
        { "stalled", new Fault { StallAfterBytes = 10 }, "Error: " + LoadMetadata.NOT_AVAILABLE_ERROR },
        { "no record", new Fault { Body = "<Data xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\" />" }, "Error: " + LoadMetadata.NO_DATA_ERROR },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_answer_shows_its_error_in_the_panel_and_the_screen_keeps_working(string situation, Fault fault, string error)
    {
        using var m = new MetadataRig();
        // Both limits are lowered before the request is made. A stalled read then gives up after 1
        // second, well inside the 20 seconds allowed below, and the oversized answer only has to
        // pass 256 KB.
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_READ_TIMEOUT_SECONDS, 1);
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_MAX_XML_KB, 256);
        m.Service.Faults.Set(RecordRouteNames.ItemData, fault);
        var node = m.AskFor(n => !n.CADName.Contains("-FIN_", StringComparison.Ordinal));
        m.WaitForAnswer(20);
        // Only the start is compared, since the title may go on with details of the failure that
        // the table does not list.
        Assert.StartsWith(error, m.Panel.Title);
        Assert.True(m.Panel.IsOpen, situation);
        Assert.Empty(m.Panel.ShownItemRows);
        Assert.False(m.Panel.FilteringButtonShown);

        // the rest of the screen works: the panel closes, another mode is chosen and the tree still opens
        m.P.TapUI(m.Panel.MenuBar!.Find("Close Button")!);
        Assert.Equal(InteractionModelInfo.VisibilityMode.None, m.Mode.CurrentVisibilityMode);
        // Asking for the part outlined it, so closing the panel has to take the outline away as
        // well.
        Assert.False(node.IsHighlighted);
        m.P.Choose<XR.MaterialChange.InteractionColourOverride>();
        m.P.Choose<InteractionModelInfo>();
        m.P.TapUI(m.Mode.transform("Product Structure Button"));
        Assert.True(m.Mode.ProductStructureShown);
    }

    [Fact]
    public void A_slow_answer_keeps_the_panel_retrieving_and_a_second_tap_replaces_the_first_request()
    {
        using var m = new MetadataRig();
        // Uses = 1 spends the delay on the first request, so the second is answered while the
        // first is still under way.
        m.Service.Faults.Set(RecordRouteNames.ItemData, new Fault { DelayMilliseconds = 1500, Uses = 1 });
        var nodes = new List<CADNode> { m.AskFor(n => !n.CADName.Contains("-FIN_", StringComparison.Ordinal)) };
        const int first = 0, second = 1;
        // The second AskFor replaces CurrentRequest, so the first request can only be followed
        // through this reference.
        var slow = m.Mode.CurrentRequest!;
        m.Host.StepFrames(5);
        Assert.Equal(MetadataPanelManager.DOWNLOADING_TITLE, m.Panel.Title);
        // AskFor takes the first node that matches; without the name condition it would pick the
        // same part again and the title could not show which answer won.
        nodes.Add(m.AskFor(n => !n.CADName.Contains("-FIN_", StringComparison.Ordinal) && n.CADName != nodes[first].CADName));
        Assert.True(slow.WasCancelled);
        m.WaitForAnswer();
        Assert.Equal(nodes[second].CADName, m.Panel.Title);
        // WaitForAnswer ended with the second request. Waiting for the slow one to end, and three
        // frames more, gives a late answer its chance to overwrite the title.
        m.Steps.UntilAnswered(() => slow.IsComplete, "the end of the slow request", 15);
        m.Host.StepFrames(3);
        Assert.Equal(nodes[second].CADName, m.Panel.Title); // the first answer is never shown
        Assert.False(nodes[first].IsHighlighted);
        Assert.True(nodes[second].IsHighlighted);
    }

    [Fact]
    public void Closing_the_panel_while_the_answer_is_on_its_way_cancels_it_and_shows_nothing()
    {
        using var m = new MetadataRig();
        m.Service.Faults.Set(RecordRouteNames.ItemData, new Fault { DelayMilliseconds = 800, Uses = 1 });
        m.AskFor(n => !n.CADName.Contains("-FIN_", StringComparison.Ordinal));
        var request = m.Mode.CurrentRequest!;
        m.P.TapUI(m.Panel.MenuBar!.Find("Close Button")!);
        m.Host.Step();
        Assert.True(request.WasCancelled, $"mode {m.Mode.CurrentVisibilityMode}, closed {m.Panel.WasClosed}, complete {request.IsComplete}, current {m.Mode.CurrentRequest != null}");
        Assert.Null(m.Mode.CurrentRequest);
        m.Steps.UntilAnswered(() => request.IsComplete, "the end of the cancelled request", 15);
        m.Host.StepFrames(3);
        Assert.False(m.Panel.SceneObject.ActiveInHierarchy);
        // The late answer must be dropped altogether: not just kept off the screen, but not stored
        // as the current data either.
        Assert.Null(m.Mode.CurrentData);
    }

    [Fact]
    public void Without_a_signed_in_client_the_panel_says_the_data_needs_a_connection()
    {
        using var m = new MetadataRig();
        // The rig has already signed in, so its client is removed before an offline one is
        // created.
        WebClientManager.ClearInstance();
        WebClientManager.CreateOffline();
        // Counted after the rig's sign-in, so that an equal count at the end means the question
        // itself sent nothing.
        int before = m.Service.Requests.Count;
        var node = m.AskFor(_ => true);
        Assert.Equal(MetadataPanelManager.OFFLINE_MESSAGE, m.Panel.Message);
        Assert.Equal(node.DisplayName, m.Panel.Title);
        Assert.Null(m.Mode.CurrentRequest);
        Assert.Equal(before, m.Service.Requests.Count);
    }
}
