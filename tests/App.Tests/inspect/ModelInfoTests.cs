/*
 * Checks the model info mode of the AR screen: fetching a part's metadata and showing it,
 * filtering it, the product tree, row size, full screen and layout. Tests that need a real answer
 * build a MetadataRig, which starts a local service, publishes the pump, signs in and waits for
 * the model to rest. A request then starts from a tap or from ShowPartMetaData, and the test steps
 * the host until CurrentRequest is null before it reads the panel. The other tests use a PumpRig,
 * an ARScreenRig or a bare HeadlessHost without that service. Settings, the web client and several
 * managers are reached through static instances, so a rig must exist before they are used and is
 * disposed at the end of its test.
 */
using System.Numerics;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;
using XR.Web;

namespace App.Tests.Inspect;

/// <summary>The pump in the AR scene with a signed-in client of a stand-in service that knows the pump and its metadata.</summary>
internal sealed class MetadataRig : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the scene and its host already
    /// exist when the service is started and the client signs in.
    /// </summary>
    public readonly PumpRig P = new();
    public readonly StandIn Service;
    public readonly CatalogueModel Model;

    /// <summary>
    /// The callback receives the model with the sample records already in it and runs before the
    /// model joins the server's content, so its changes are in place before the client connects.
    /// </summary>
    public MetadataRig(Action<CatalogueModel>? addMetadata = null)
    {
        Service = StandIn.Start();
        Model = new CatalogueModel
        {
            Id = SampleContent.Pump.Id, Name = SampleContent.Pump.Name, File = "pump-unit",
            Metadata = SampleMetadata.For(SampleContent.Pump),
        };
        addMetadata?.Invoke(Model);
        Service.Server.Content.Add(Model);
        var client = Service.Connect();
        var signIn = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        // The sign-in is polled through Steps and not awaited, so frames can go on while it runs.
        // Reading Result before the task has completed would block this thread, which is also the
        // one that steps the host.
        Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
        Assert.True(signIn.Result.Success, signIn.Result.Error);
        // the placed model settles (its scale animation ends) before parts are aimed at
        var last = Helpers.GetCompoundBounds(P.Pump);
        // Since last is replaced at each check, movement is measured between neighbouring checks
        // and not from the start. A model whose size still grows by 0.001 per check counts as
        // moving, while one that has come to rest far from its first bounds passes.
        Steps.Until(() =>
        {
            var now = Helpers.GetCompoundBounds(P.Pump);
            bool still = Vector3.Distance(now.Center, last.Center) < 1e-5f && Vector3.Distance(now.Size, last.Size) < 1e-5f;
            last = now;
            return still;
        }, "the model to come to rest", 10);
    }

    public HeadlessHost Host => P.Rig.Host;
    public StepRig Steps => P.Rig.Steps;
    public InteractionModelInfo Mode => P.Mode<InteractionModelInfo>();
    public MetadataPanelManager Panel => Mode.MetaDataPanel!;
    /// <summary>
    /// Uses the assembly the tree is showing and falls back to the first registered one while the
    /// tree has none. The tree overlay itself must already exist, because only its CurrentAssembly
    /// may be null here.
    /// </summary>
    public CADAssembly Pump => Mode.ProductStructure!.Overlay!.CurrentAssembly ?? AssemblyDictionary.Instance!.Assemblies[0];

    /// <summary>Steps until the current request is answered and shown; fails when the time runs out.</summary>
    public void WaitForAnswer(double seconds = 15) => Steps.UntilAnswered(() => Mode.CurrentRequest == null, "the metadata", seconds);

    /// <summary>
    /// Screen points over parts of the pump, a different node each, clear of where the information panels open
    /// (a tap on a panel is the panel's): the centres of the renderers' boxes that a tap hits on their own part.
    /// </summary>
    public List<(Vector2 Screen, CADNode Node)> PartPoints(Func<CADNode, bool>? which = null)
    {
        var camera = P.Rig.Models.ARCamera!;
        var panel = new Rect(190, 0, 700, 1400);
        var list = new List<(Vector2, CADNode)>();
        foreach (var renderer in P.Pump.GetComponentsInChildren<MeshRenderer>())
        {
            // The centre of the box need not lie on the part's surface, as with a ring, which is
            // one reason the ray test further down is needed before the point is accepted.
            var p = camera.WorldToScreenPoint(renderer.Bounds.Center);
            var screen = new Vector2(p.X, p.Y);
            // A depth of zero or less lies behind the camera, where X and Y do not describe a
            // visible place. The limits then keep the point off the screen edges: (100, 900) is
            // within them, (100, 250) is too low a Y value and (10, 900) too close to the side.
            if (p.Z <= 0 || screen.Y < 300 || screen.Y > 1800 || screen.X < 20 || screen.X > 1060 || panel.Contains(screen)) continue;
            if (EventSystem.Current is { } ui && ui.RaycastAll(screen).Count > 0) continue; // under a banner or button
            // The ray has to meet this renderer's own object. If another part stands in front, a
            // tap would select that one, so the point is dropped and not credited to the hidden
            // part.
            if (P.HitAt(screen) is not { } hit || !ReferenceEquals(hit, renderer.SceneObject)) continue;
            // The node is held by the view model on the parent of the object that was hit. A hit
            // object whose parent has no such component gives null and is passed over on the next
            // line.
            var node = hit.Transform.Parent!.SceneObject.GetComponent<MeshNodeViewModel>()?.AssemblyNode;
            // Nodes are told apart by CADName, so of several instances with the same name only the
            // first one met is kept. Callers can therefore rely on two points from this list
            // having different names.
            if (node == null || (which != null && !which(node)) || list.Any(e => e.Item2.CADName == node.CADName)) continue;
            list.Add((screen, node));
        }
        return list;
    }

    /// <summary>
    /// A tap on a part of the pump (one the filter accepts) that starts a metadata request; its node. A point whose
    /// part no longer answers the ray by the time of the tap is passed over for the next.
    /// </summary>
    public CADNode TapPart(Func<CADNode, bool>? which = null)
    {
        var points = PartPoints(which);
        Assert.True(points.Count > 0, "no such part in view");
        // At most three points are tried, and the first tap that brings the mode to MetaData ends
        // the loop. The points were worked out before the first tap, so a later one may be out of
        // date, which the loop takes as a miss.
        foreach (var (screen, node) in points.Take(3))
        {
            P.Rig.Tap(screen);
            // The panel's own node is preferred to the one aimed at, so that the caller compares
            // against the part the request was really made for. The aimed node is only used when
            // the panel names none.
            if (Mode.CurrentVisibilityMode == InteractionModelInfo.VisibilityMode.MetaData) return Panel.CurrentCADNode ?? node;
        }
        throw new Xunit.Sdk.XunitException("no tap on a part started a metadata request");
    }

    /// <summary>A part's metadata asked for as the tree's metadata button asks; its node.</summary>
    public CADNode AskFor(Func<CADNode, bool> which)
    {
        // The root is left out by the Parent check and subassemblies by the type check. First
        // throws when nothing matches, so a filter that is too narrow fails here and not later in
        // a wait.
        var node = Pump.Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part && which(n));
        Mode.ShowPartMetaData(false, Model.Id, node);
        // The mode has to change within the call itself, before a frame has run. WaitForAnswer
        // depends on a request having been started: with none, CurrentRequest is null already and
        // the wait proves nothing.
        Assert.Equal(InteractionModelInfo.VisibilityMode.MetaData, Mode.CurrentVisibilityMode);
        Steps.Step(); // the panel lays out
        return node;
    }

    /// <summary>
    /// The scene with its host goes before the service, so the screen is no longer running when the
    /// server it talks to is stopped.
    /// </summary>
    public void Dispose()
    {
        P.Dispose();
        Service.Dispose();
    }
}

public class ModelInfoMetadataTests
{
    /// <summary>
    /// Leaves out nodes with "-FIN_" in their name. The test below looks up the tapped node's
    /// record with Single, which throws unless exactly one record carries that name.
    /// </summary>
    private static bool HasData(CADNode n) => !n.CADName.Contains("-FIN_", StringComparison.Ordinal);

    [Fact]
    public void A_tapped_part_is_fetched_shown_with_its_categories_and_links_outlined_and_opened_in_the_tree()
    {
        using var m = new MetadataRig();
        Assert.True(m.Mode.MetaDataSelectionActive); // tap-to-select follows the mode's toggle
        m.Host.Jobs.Hold(); // the fetch waits, so that the panel is seen while it downloads
        var node = m.TapPart(HasData);
        Assert.Equal(InteractionModelInfo.VisibilityMode.MetaData, m.Mode.CurrentVisibilityMode);
        Assert.Equal(MetadataPanelManager.DOWNLOADING_TITLE, m.Panel.Title);
        Assert.Equal(MetadataPanelManager.RETRIEVING_MESSAGE + node.DisplayName, m.Panel.Message);
        Assert.True(node.IsHighlighted);
        Assert.True(m.P.Rig.Models.ModelInteractionAvailable);
        // Shows that a fetch is really queued. Without it the checks on the downloading title
        // could pass although no work had been handed to the job queue.
        Assert.True(m.Host.Jobs.Held > 0, "the fetch waits");
        // The jobs must be released before the wait, since a held fetch cannot finish and the wait
        // would run to its time limit.
        m.Host.Jobs.Release();
        m.WaitForAnswer();

        Assert.Equal(node.CADName, m.Panel.Title);
        // RawPath is compared in its escaped form, so the name goes through EscapeDataString
        // first; a space in it, for example, is expected as %20. Last picks the latest matching
        // request, as earlier ones may be on record.
        Assert.Equal("/binarymodels/" + m.Model.Id + "/" + Uri.EscapeDataString(node.CADName), m.Service.Requests.Last(r => r.RawPath.StartsWith("/binarymodels/")).RawPath);
        var expected = m.Model.Metadata.Single(d => d.ItemName == node.CADName);
        Assert.Equal(expected.Categories.Select(c => c.Name), m.Panel.ShownCategoryRows.Select(r => r.NameText));
        // SelectMany joins the items category by category, so this compares the order of the rows
        // as well as their names.
        Assert.Equal(expected.Categories.SelectMany(c => c.Items).Select(i => i.Name), m.Panel.ShownItemRows.Select(r => r.NameText));
        // the first item of every category has its background on
        var rows = m.Panel.ShownItemRows.ToList();
        // Needs a first category of at least two items: row 0 begins it with the background on,
        // and row 1 follows with it off.
        Assert.True(rows[0].RowImageOn);
        Assert.False(rows[1].RowImageOn);
        var links = rows.Where(r => r.IsLink).Select(r => r.NameText).ToList();
        // The comparison covers the whole list, so it also fails when some other value is wrongly
        // taken for a link.
        Assert.Equal(new[] { "Drawing", "Datasheet" }, links);
        Assert.All(rows.Where(r => r.IsLink), r => Assert.True(r.UrlButton!.ActiveSelf));
        Assert.All(rows.Where(r => !r.IsLink), r => Assert.False(r.UrlButton!.ActiveSelf));
        Assert.True(m.Panel.FilteringButtonShown && m.Panel.BackButtonShown && m.Panel.ParentButtonInteractable);
        // a value with markup characters is shown as it stands
        Assert.Contains(rows, r => r.ValueText == "⚙ checked ✓ — “quoted”, <not markup>, & more");

        // the tree has opened at the part, so that going back shows it
        var tree = m.Mode.ProductStructure!.Overlay!;
        Assert.Contains(node, tree.Entries);
        m.P.TapUI(m.Panel._backButton!);
        Assert.Equal(InteractionModelInfo.VisibilityMode.ProductStructure, m.Mode.CurrentVisibilityMode);
        Assert.True(m.Mode.ProductStructureShown);
        m.Host.Step();
        // The row must be paired with the very same node object, not just one of equal name. The
        // message is built even when the check passes, so what it reads, such as the node
        // container, must exist then too.
        Assert.True(tree.ShownRows.Any(r => ReferenceEquals(r.PairedNode, node)), $"index {tree.Entries.ToList().IndexOf(node)} of {tree.Entries.Count}, pos {tree._nodeContainer!.AnchoredPosition}, rows {string.Join(",", tree.ShownRows.Select(r => r.PairedNode!.CADName))}");
        Assert.False(node.IsHighlighted); // the panel's own outline goes with it
    }
}

public class ModelInfoMetadataFaultTests
{
    /// <summary>
    /// A row holds a label, the fault the service plays and the text the panel's title must start
    /// with. Only the 500 row spells out what follows the prefix; the others stop there, so the
    /// detail after it may vary. The nil record is well-formed XML with nothing in it and so
    /// expects NO_DATA_ERROR, not NOT_AVAILABLE_ERROR.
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
        // Both limits are set after the rig exists, because they go into its engine's settings,
        // and before the request that has to obey them. A read timeout of one second lets the
        // stalled row end well inside the 20 seconds allowed below.
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_READ_TIMEOUT_SECONDS, 1);
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_MAX_XML_KB, 256);
        // The fault is tied to the item data route and set once the rig has signed in, so the
        // sign-in itself is not disturbed.
        m.Service.Faults.Set(RecordRouteNames.ItemData, fault);
        var node = m.AskFor(n => !n.CADName.Contains("-FIN_", StringComparison.Ordinal));
        m.WaitForAnswer(20);
        Assert.StartsWith(error, m.Panel.Title);
        Assert.True(m.Panel.IsOpen, situation);
        // An error leaves no item rows behind, and the filter button goes too, since there is
        // nothing to filter.
        Assert.Empty(m.Panel.ShownItemRows);
        Assert.False(m.Panel.FilteringButtonShown);

        // the rest of the screen works: the panel closes, another mode is chosen and the tree still opens
        m.P.TapUI(m.Panel.MenuBar!.Find("Close Button")!);
        Assert.Equal(InteractionModelInfo.VisibilityMode.None, m.Mode.CurrentVisibilityMode);
        Assert.False(node.IsHighlighted);
        // Leaving the mode and coming back shows that the failed request has not left it in a
        // state that blocks a later choice.
        m.P.Choose<XR.MaterialChange.InteractionColourOverride>();
        m.P.Choose<InteractionModelInfo>();
        m.P.TapUI(m.Mode.transform("Product Structure Button"));
        Assert.True(m.Mode.ProductStructureShown);
    }

    [Fact]
    public void A_slow_answer_keeps_the_panel_retrieving_and_a_second_tap_replaces_the_first_request()
    {
        using var m = new MetadataRig();
        // The delay is spent on one request. The first answer is therefore about 1.5 seconds late
        // while the second is not held back, which lets the newer answer overtake the older one.
        m.Service.Faults.Set(RecordRouteNames.ItemData, new Fault { DelayMilliseconds = 1500, Uses = 1 });
        var nodes = new List<CADNode> { m.AskFor(n => !n.CADName.Contains("-FIN_", StringComparison.Ordinal)) };
        const int first = 0, second = 1;
        // Kept in a local because the mode's CurrentRequest is replaced by the second request, and
        // the first must still be watched to its end.
        var slow = m.Mode.CurrentRequest!;
        m.Host.StepFrames(5);
        Assert.Equal(MetadataPanelManager.DOWNLOADING_TITLE, m.Panel.Title);
        // The second part must have another name, or the title could not show which of the two
        // answers reached the panel.
        nodes.Add(m.AskFor(n => !n.CADName.Contains("-FIN_", StringComparison.Ordinal) && n.CADName != nodes[first].CADName));
        Assert.True(slow.WasCancelled);
        m.WaitForAnswer();
        Assert.Equal(nodes[second].CADName, m.Panel.Title);
        // A cancelled request can still be running, so the test waits for its end and then gives
        // it three frames. Checking the title earlier would pass simply because the late answer
        // had not come in yet.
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
        // Taken before the panel closes, since closing sets the mode's CurrentRequest to null.
        var request = m.Mode.CurrentRequest!;
        m.P.TapUI(m.Panel.MenuBar!.Find("Close Button")!);
        m.Host.Step();
        Assert.True(request.WasCancelled, $"mode {m.Mode.CurrentVisibilityMode}, closed {m.Panel.WasClosed}, complete {request.IsComplete}, current {m.Mode.CurrentRequest != null}");
        Assert.Null(m.Mode.CurrentRequest);
        // The request is followed past its 800 ms delay, so that an answer arriving after the
        // close has had its chance to reopen the panel or fill CurrentData.
        m.Steps.UntilAnswered(() => request.IsComplete, "the end of the cancelled request", 15);
        m.Host.StepFrames(3);
        Assert.False(m.Panel.SceneObject.ActiveInHierarchy);
        Assert.Null(m.Mode.CurrentData);
    }

    [Fact]
    public void Without_a_signed_in_client_the_panel_says_the_data_needs_a_connection()
    {
        using var m = new MetadataRig();
        // The signed-in client is removed before an offline one is created. The service keeps
        // running and recording, which is what gives the request count at the end its meaning.
        WebClientManager.ClearInstance();
        WebClientManager.CreateOffline();
        // Counted just before asking, because the sign-in has already left requests on the list.
        // An equal count afterwards means that nothing was sent.
        int before = m.Service.Requests.Count;
        var node = m.AskFor(_ => true);
        Assert.Equal(MetadataPanelManager.OFFLINE_MESSAGE, m.Panel.Message);
        Assert.Equal(node.DisplayName, m.Panel.Title);
        Assert.Null(m.Mode.CurrentRequest);
        Assert.Equal(before, m.Service.Requests.Count);
    }
}

public class MetadataFilterTests
{
    /// <summary>
    /// GroupBy keeps the order in which categories first appear and gathers their items. The pairs
    /// (General, Mass), (Docs, Drawing), (General, Material) give General with Mass and Material,
    /// then Docs with Drawing. The value is the item's name followed by " value".
    /// </summary>
    private static ItemData Record(string name, params (string Category, string Item)[] items) => new()
    {
        name = name,
        categories = items.GroupBy(i => i.Category).Select(g => new ItemCategory
        {
            name = g.Key,
            items = g.Select(i => new ItemDataPair { name = i.Item, item = i.Item + " value" }).ToList(),
        }).ToList(),
    };

    /// <summary>
    /// Puts together a filter panel without the mode or a service. The two bars are assigned before
    /// InitialisePanel, and the callers create a HeadlessHost first because scene objects are made
    /// here. The stored choices are read during this set-up too, so they must be in the settings
    /// beforehand.
    /// </summary>
    private static MetaDataFilteringPanel Filter()
    {
        var manager = new SceneObject("Metadata Panel").AddComponent<MetadataPanelManager>();
        var filter = new SceneObject("Filter").AddComponent<MetaDataFilteringPanel>();
        filter._resizeableHeaderBar = SceneObject.Create("Header Bar", filter.Transform).AddComponent<ResizeableUIRow>();
        filter._resizeableBottomBar = SceneObject.Create("Bottom Bar", filter.Transform).AddComponent<ResizeableUIRow>();
        filter.InitialisePanel(manager);
        return filter;
    }

    [Theory]
    // visible flags of a category's items, the state it reports
    [InlineData(new bool[0], CategoryVisibilityState.AllOn)]
    [InlineData(new[] { true, true }, CategoryVisibilityState.AllOn)]
    [InlineData(new[] { false, false }, CategoryVisibilityState.AllOff)]
    [InlineData(new[] { true, false, true }, CategoryVisibilityState.Mixed)]
    public void A_category_reports_all_on_all_off_or_mixed(bool[] visible, CategoryVisibilityState expected)
    {
        var category = new FilteringInfoCategory("General");
        // The index makes the names distinct, as items are looked up by name: three flags give
        // item 0, item 1 and item 2.
        category.AddDataToDictionary(visible.Select((_, i) => new ItemDataPair { name = "item " + i }));
        for (int i = 0; i < visible.Length; i++) category.Items[i].SetVisibleState(visible[i], true);
        Assert.Equal(expected, category.GetCompoundVisibilityState());
        // The stored state has to match the freshly computed one after the flags are set. For
        // true, false, true both are Mixed; for the empty row no flag is set, so the stored state
        // must already start as AllOn.
        Assert.Equal(expected, category.StoredVisibilityState);
    }

    [Fact]
    public void Hiding_an_item_applies_to_every_record_and_a_new_name_is_shown_and_no_category_disappears()
    {
        using var host = new HeadlessHost();
        var filter = Filter();
        var pump = Record("Pump", ("General", "Mass"), ("General", "Material"), ("Docs", "Drawing"));
        filter.AddNewItemDataToFilteringDictionary(pump);
        // Hides one item of General and then the whole of Docs before the second record is known,
        // so that the next record meets both kinds of choice.
        filter.FindCategory("General")!.Items.Single(d => d.ItemKey == "Mass").SetVisibleState(false, true);
        filter.FindCategory("Docs")!.SetAllStates(false);

        var motor = Record("Motor", ("General", "Mass"), ("General", "Colour"), ("Docs", "Drawing"), ("New", "Thing"));
        // Adding a second record must keep the choices made so far: Mass and Drawing stay hidden,
        // while Colour and Thing are new names and begin visible. General of the motor is then
        // left with Colour alone.
        filter.AddNewItemDataToFilteringDictionary(motor);
        var shown = filter.GetFilteredItemData(motor);
        Assert.Equal("Motor", shown.name);
        Assert.Equal(new[] { "General", "Docs", "New" }, shown.categories.Select(c => c.name));
        Assert.Equal(new[] { "Colour" }, shown.categories[0].items.Select(i => i.name)); // a name met for the first time is shown
        Assert.Null(shown.categories[1].items); // all hidden: the panel says so
        Assert.Equal(new[] { "Thing" }, shown.categories[2].items.Select(i => i.name));
        Assert.Equal(2, motor.categories[0].items.Count); // the record itself is left as it was

        // inverting a mixed category flips each item; a category row in the mixed state hides everything
        var general = filter.FindCategory("General")!;
        Assert.Equal(CategoryVisibilityState.Mixed, general.StoredVisibilityState);
        // The items stand in the order they were met: Mass hidden, Material and Colour visible.
        // Flipping false, true, true gives true, false, false, so the category is still mixed when
        // the row is made.
        general.InvertAllStates();
        Assert.Equal(new[] { true, false, false }, general.Items.Select(d => d.Visible));
        var row = new SceneObject("Row").AddComponent<FilteringRowCategory>();
        row.Initialise(general, filter);
        Assert.Equal(CategoryVisibilityState.Mixed, row.VisibilityState);
        row.OnRowButtonPressed();
        Assert.Equal(CategoryVisibilityState.AllOff, row.VisibilityState);
        Assert.All(general.Items, d => Assert.False(d.Visible));
        // From all off a press shows everything, so a mixed category needs two presses to become
        // fully visible.
        row.OnRowButtonPressed();
        Assert.All(general.Items, d => Assert.True(d.Visible));
    }

    [Fact]
    public void The_hidden_items_are_remembered_across_a_restart_and_a_stored_text_that_does_not_read_is_ignored()
    {
        // The folder is declared outside the host blocks so that it outlives them. The settings
        // written by one host are found by the next because both open the same path.
        using var folder = new global::App.Tests.Content.TempFolder();
        using (var host = new HeadlessHost(folder.Path))
        {
            var filter = Filter();
            filter.AddNewItemDataToFilteringDictionary(Record("Pump", ("General", "Mass"), ("General", "Material"), ("Übersetzung", "名称")));
            var row = new SceneObject("Row").AddComponent<FilteringRowData>();
            row.Initialise(filter.FindCategory("General")!.Items[0], filter);
            row.OnRowButtonPressed();
            // One item was hidden by pressing its row and this one by setting its state directly;
            // both must be in the text that SaveChoices writes. The names outside ASCII check that
            // they survive being stored and read back.
            filter.FindCategory("Übersetzung")!.Items[0].SetVisibleState(false, true);
            filter.SaveChoices();
        }
        using (var host = new HeadlessHost(folder.Path))
        {
            var filter = Filter();
            var motor = Record("Motor", ("General", "Mass"), ("General", "Material"), ("Übersetzung", "名称"));
            // The record has another name than the one the choices were made on, which shows that
            // hiding is kept by category and item name and not by record.
            filter.AddNewItemDataToFilteringDictionary(motor);
            var shown = filter.GetFilteredItemData(motor);
            Assert.Equal(new[] { "Material" }, shown.categories[0].items.Select(i => i.name));
            Assert.Null(shown.categories[1].items);
            Assert.Equal(CategoryVisibilityState.Mixed, filter.FindCategory("General")!.StoredVisibilityState);

            // showing everything again leaves nothing stored
            filter.OnSetAllVisibilityButtonPressed(true);
            Assert.False(host.Engine.Settings.HasKey(MetaDataFilteringPanel.PREF_HIDDEN_ITEMS));
            // Leaves text that cannot be parsed for the third host, which must start with an empty
            // filter and a warning.
            host.Engine.Settings.SetString(MetaDataFilteringPanel.PREF_HIDDEN_ITEMS, "{not json");
        }
        using (var host = new HeadlessHost(folder.Path))
        {
            // Capturing starts before the panel is built, because the stored text is read while it
            // is being set up and the warning would otherwise be missed.
            using var log = new LogCapture();
            var filter = Filter();
            Assert.Empty(filter.Categories);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The stored metadata filter is not readable"));
        }
    }
}

public class ModelInfoMetadataPanelTests
{
    private static bool Solid(CADNode n) => !n.CADName.Contains("-FIN_", StringComparison.Ordinal);

    /// <summary>Scrolls the row's list until the row is in view, as a finger would, then lets the frame lay out.</summary>
    private static void InView(MetadataRig m, Component row)
    {
        // Climbs exactly three levels from the row to the object with the ScrollRect. If the
        // nesting of the list changes, this lookup has to change with it, or scroll is null and
        // the next line throws.
        var scroll = row.Transform.Parent!.Parent!.Parent!.SceneObject.GetComponent<ScrollRect>()!;
        scroll.BringChildIntoView((RectTransform)row.Transform);
        m.Host.StepFrames(2);
    }

    /// <summary>
    /// Asks for a node's data, waits for the answer and runs one more frame, so that callers can
    /// read and tap the rows after layout.
    /// </summary>
    private static void ShowData(MetadataRig m, CADNode node)
    {
        m.Mode.ShowPartMetaData(false, m.Model.Id, node);
        m.WaitForAnswer();
        m.Host.Step();
    }

    [Fact]
    public void Items_and_categories_switched_off_in_the_filter_leave_the_rows_of_every_part_and_are_remembered()
    {
        using var m = new MetadataRig();
        var parts = m.Pump.Nodes.Where(n => n.Parent != null && n.Type == CADNode.NodeType.Part && Solid(n)).Take(2).ToList();
        ShowData(m, parts[0]);
        // Shows that the row is there to begin with; otherwise its absence after filtering would
        // say nothing.
        Assert.Contains(m.Panel.ShownItemRows, r => r.NameText == "Mass");

        m.P.TapUI(m.Panel.MenuBar!.Find("Filter Button")!);
        var filter = m.Panel.FilteringPanel!;
        Assert.True(filter.IsShown);
        m.Host.Step();
        // CategoryRows can hold inactive rows, so only the active ones are counted against the
        // categories in the panel.
        var shownCategories = filter.CategoryRows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.NameText).ToList();
        Assert.Equal(m.Panel.ShownCategoryRows.Count(), shownCategories.Count);
        m.P.TapUI(filter.DataRows.First(r => r.SceneObject.ActiveSelf && r.NameText == "Mass").SceneObject);
        var documentsRow = filter.CategoryRows.First(r => r.SceneObject.ActiveSelf && r.NameText == "Documents");
        // The row may lie outside the visible stretch of the list, where a tap would not reach it,
        // so it is scrolled in first.
        InView(m, documentsRow);
        m.P.TapUI(documentsRow.SceneObject);
        Assert.Equal(CategoryVisibilityState.Mixed, filter.FindCategory("Physical")!.StoredVisibilityState);
        Assert.Equal(CategoryVisibilityState.AllOff, filter.FindCategory("Documents")!.StoredVisibilityState);
        m.P.TapUI(filter.transform("Done Button"));
        Assert.False(filter.IsShown);

        Assert.DoesNotContain(m.Panel.ShownItemRows, r => r.NameText is "Mass" or "Drawing");
        // Found by CategoryName because NameText now carries the suffix in italic markup. The
        // category row stays although all its items are hidden, so the user can see that something
        // is left out.
        var documents = m.Panel.ShownCategoryRows.Single(r => r.CategoryName == "Documents");
        Assert.Equal("Documents<i>" + MetadataCategoryRow.ALL_HIDDEN_SUFFIX + "</i>", documents.NameText);

        // another part: the same items are left out
        ShowData(m, parts[1]);
        Assert.Equal(parts[1].CADName, m.Panel.Title);
        Assert.DoesNotContain(m.Panel.ShownItemRows, r => r.NameText == "Mass");
        Assert.True(m.Panel.ShownCategoryRows.Single(r => r.CategoryName == "Documents").AllRowsHiddenShown);
        // The test never calls SaveChoices itself, so using the filter through taps has to be
        // enough to store the hidden names.
        Assert.Contains("Mass", Engine.Current.Settings.GetString(MetaDataFilteringPanel.PREF_HIDDEN_ITEMS, ""));
    }

    [Fact]
    public void A_link_opens_in_the_browser_as_one_address_and_without_a_browser_the_user_is_told()
    {
        using var m = new MetadataRig();
        ShowData(m, m.Pump.Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part && Solid(n)));
        var link = m.Panel.ShownItemRows.First(r => r.NameText == "Drawing");
        var opened = new List<string>();
        // The opener records the address and reports success, so no browser starts. Comparing the
        // whole list afterwards shows that a tap opens exactly one address and passes it
        // unchanged.
        m.Host.Engine.UrlOpener = url => { opened.Add(url); return true; };
        InView(m, link);
        m.P.TapUI(link.UrlButton!);
        Assert.Equal(new[] { link.StoredUrl! }, opened);
        Assert.StartsWith(SampleMetadata.DOCS_HOST + "/drawings/", opened[0]);

        using var log = new LogCapture();
        // With no opener set the link cannot be opened, and the app has to tell the user and log a
        // warning, both with the address, so that it is not lost.
        m.Host.Engine.UrlOpener = null;
        m.P.TapUI(link.UrlButton!);
        var message = ApplicationManager.Instance.MessagePanel!;
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.Equal(MetadataItemRow.NO_BROWSER_MESSAGE + link.StoredUrl, message.MessageText!.TextValue);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(link.StoredUrl!));
    }

    [Theory]
    [InlineData("https://docs.example.test/a.pdf", true)]
    [InlineData("HTTP://Example.test/path?q=1#top", true)]
    [InlineData("  https://example.test/x  ", true)]
    [InlineData("ftp://example.test/file.zip", false)]
    [InlineData("docs/drawing.pdf", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.test", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_values_are_links(string value, bool isLink)
    {
        Assert.Equal(isLink, MetadataItemRow.TryGetLink(value, out var uri));
        // The uri is only read when the value is a link. For the padded row this shows that the
        // surrounding spaces did not end up in the address.
        if (isLink) Assert.DoesNotContain(' ', uri!.AbsoluteUri);
    }
}

public class ModelInfoModeTests
{
    /// <summary>
    /// A whole number loses its decimal, so 1 gives "1x", and others are rounded to one place, so
    /// 0.75 gives "0.8x".
    /// </summary>
    [Theory]
    [InlineData(1f, "1x")]
    [InlineData(1.5f, "1.5x")]
    [InlineData(2f, "2x")]
    [InlineData(0.75f, "0.8x")]
    public void The_row_size_label_has_one_decimal_or_none(float multiplier, string text) =>
        Assert.Equal(text, ModelInfoUISettingsPanel.GetUIMultiplierString(multiplier));

    [Fact]
    public void A_stored_row_size_sizes_the_rows_and_the_slider_changes_and_stores_it()
    {
        // The value is stored through the rig's callback, before InitialiseModes, because the mode
        // must find it there when it sets up its rows and slider.
        using var rig = new ARScreenRig(stored: store => store.SetFloat(InteractionModelInfo.PREF_MODEL_INFO_UI_SCALE, 1.5f));
        rig.InitialiseModes();
        var mode = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single();
        var settings = mode.UISettingsPanel!;
        var group = mode.MetaDataPanel!.ResizeableListGroup!;
        Assert.Equal(1.5f * ModelInfoPanelBuilder.ROW_HEIGHT, group.RowHeight);
        Assert.Equal("1.5x", settings.ValueText);
        Assert.False(settings.IsEnabled);
        mode.ToggleUISettingsPanelVisibility();
        Assert.True(settings.IsEnabled);
        // The rows, the label and the stored value are checked right after this call with no frame
        // between, so the slider's change has to take effect within the call.
        settings._uiScaleSlider!.SetValueToNearestPossibleIncrement(2f);
        Assert.Equal(2f * ModelInfoPanelBuilder.ROW_HEIGHT, group.RowHeight);
        Assert.Equal("2x", settings.ValueText);
        Assert.Equal(2f, rig.Store.GetFloat(InteractionModelInfo.PREF_MODEL_INFO_UI_SCALE));
    }

    [Fact]
    public void Working_offline_the_mode_is_not_offered()
    {
        using var rig = new ARScreenRig();
        var connection = WebServiceConnectionManager.Instance ?? new SceneObject("Connection").AddComponent<WebServiceConnectionManager>();
        using var cache = new FileCacheManager(rig.Host.DataFolder);
        var server = new Guid("3c1f0e2a-7b4d-4e19-8a62-0d5c9b7e1f24");
        // The cache and offline mode are given the same server id, with the cache switched to it
        // first.
        cache.ChangeServerCache(server, "127.0.0.1");
        connection.EstablishOfflineMode(server);
        Assert.True(connection.IsOfflineMode);
        // The modes are set up only after offline mode is in force, so that availability is
        // decided with the connection already offline.
        rig.InitialiseModes();
        var mode = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single();
        Assert.False(mode.IsAvailable);
        Assert.DoesNotContain("Model Info", rig.VisibleToggles);
        // Hiding the toggle is not enough: the mode must not become the current one by default
        // either.
        Assert.NotSame(mode, rig.Current);
    }

    [Fact]
    public void The_tree_rows_take_the_chosen_row_size_and_keep_to_what_fits_the_view()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        p.TapUI(mode.transform("Product Structure Button"));
        p.Rig.Host.Step();
        var tree = mode.ProductStructure!.Overlay!;
        Assert.Equal(ModelInfoPanelBuilder.ROW_HEIGHT + ProductStructureOverlay.ROW_PADDING, tree.RowHeight);
        int before = tree.ShownRows.Count();
        mode.UISettingsPanel!._uiScaleSlider!.SetValueToNearestPossibleIncrement(2f);
        p.Rig.Host.StepFrames(2);
        // Only the row height is scaled, not the padding. At twice the size the result is 2 *
        // ROW_HEIGHT + ROW_PADDING and not double the earlier sum.
        Assert.Equal(2 * ModelInfoPanelBuilder.ROW_HEIGHT + ProductStructureOverlay.ROW_PADDING, tree.RowHeight);
        Assert.All(tree.Rows, r => Assert.Equal(tree.RowHeight, r.RectTransform.Size.Y, 1));
        Assert.True(tree.ShownRows.Count() < before, $"{tree.ShownRows.Count()} rows at twice the height, {before} before");
        // The row objects need not be listed in screen order, so they are sorted from top to
        // bottom; Y falls going down, hence the minus sign. They must then match the first entries
        // of the tree without a gap.
        Assert.Equal(tree.Entries.Take(tree.ShownRows.Count()), tree.ShownRows.OrderBy(r => -r.RectTransform.AnchoredPosition.Y).Select(r => r.PairedNode));
    }

    [Fact]
    public void Maximised_the_open_panel_fills_the_screen_and_with_no_panel_open_nothing_does()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        var screen = p.Rig.Screen;
        // Maximising with no panel open is only remembered. Nothing goes full screen until the
        // tree is opened, which then takes the remembered state.
        mode.SetModelInfoPanelMaximisedState(true);
        Assert.Equal(InteractionModelInfo.VisibilityMode.None, mode.CurrentVisibilityMode);
        Assert.False(screen.ExclusiveFullscreenModeEnabled);
        p.TapUI(mode.transform("Product Structure Button"));
        Assert.True(screen.ExclusiveFullscreenModeEnabled);
        Assert.True(mode.ProductStructureShown);
        var container = mode.InfoPanelContainer!;
        // Full screen works by moving the panels' container under another parent, so the parent is
        // what tells the two states apart here and after the restore.
        Assert.Same(screen._exclusiveFullscreenContainer, container.Parent);
        // the maximise button on the panel's own bar brings it back above the mode's panel
        p.TapUI(container.Find("Panel Bar")!.Find("Maximise Button")!);
        Assert.False(mode.InfoPanelMaximised);
        Assert.False(screen.ExclusiveFullscreenModeEnabled);
        Assert.NotSame(screen._exclusiveFullscreenContainer, container.Parent);
        Assert.True(mode.ProductStructureShown);
    }

    [Fact]
    public void Switching_the_mode_off_hides_its_panel_and_on_again_shows_it_as_it_was()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        p.TapUI(mode.transform("Product Structure Button"));
        Assert.True(mode.ProductStructureShown);
        Assert.False(mode.transform("Product Structure Button").SceneObject.ActiveInHierarchy);
        p.Choose<XR.MaterialChange.InteractionColourOverride>();
        Assert.False(mode.InfoPanelContainer!.SceneObject.ActiveInHierarchy);
        // The choice of panel is kept while its container is hidden, which is how the tree can
        // come back without being opened again.
        Assert.Equal(InteractionModelInfo.VisibilityMode.ProductStructure, mode.CurrentVisibilityMode);
        p.Choose<InteractionModelInfo>();
        Assert.True(mode.ProductStructureShown);
    }

    [Fact]
    public void The_tap_to_select_switch_slides_its_handle_and_takes_no_touch_while_it_slides()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        var toggle = mode._metaDataTapToSelectToggle!;
        var slide = mode._metaDataTapToSelectSlideRailToggle!;
        // the mode is current, so tap-to-select is on and the handle stands at the on end
        Assert.True(toggle.IsOn);
        Assert.True(slide.IsOn);
        // The on position is measured and not written as a number. The off position is its mirror
        // image around zero, which the check after the slide relies on.
        float onEnd = slide.HandleRect!.AnchoredPosition.X;
        Assert.True(onEnd > 0);

        p.TapUI(toggle.Transform);
        Assert.False(mode.MetaDataSelectionActive);
        Assert.False(slide.IsOn);
        Assert.True(slide.IsAnimating);
        Assert.False(toggle.Interactable);
        p.TapUI(toggle.Transform); // while it slides the switch does not flip back
        Assert.False(toggle.IsOn);
        // The wait is the switch's own animation time plus one second, so it follows a change to
        // that time.
        p.Rig.Steps.Until(() => !slide.IsAnimating, "the switch to end its slide", slide.AnimationTime + 1);
        Assert.False(slide.IsAnimating);
        Assert.True(toggle.Interactable);
        Assert.Equal(-onEnd, slide.HandleRect.AnchoredPosition.X, 3);

        // the toolbar switches the mode off and on again: the switch follows at once, without sliding
        p.Choose<InteractionModelInfo>();
        p.Choose<InteractionModelInfo>();
        Assert.True(toggle.IsOn);
        // Checked without stepping a frame, so the handle must already be at its end when the mode
        // is back on.
        Assert.False(slide.IsAnimating);
        Assert.Equal(onEnd, slide.HandleRect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void With_tap_to_select_off_a_tap_on_the_model_asks_for_nothing_and_refiltering_without_data_is_an_error()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        p.TapUI(mode._metaDataTapToSelectToggle!.Transform);
        Assert.False(mode.MetaDataSelectionActive);
        var (screen, _) = p.PartPoints(1)[0];
        p.Rig.Tap(screen);
        Assert.Equal(InteractionModelInfo.VisibilityMode.None, mode.CurrentVisibilityMode);
        Assert.Null(mode.CurrentRequest);
        // No data was ever fetched here, so the call has nothing to filter. It has to log the
        // error and return without throwing.
        mode.RefilterAndDisplayCurrentData();
        Assert.Contains(p.Rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message == InteractionModelInfo.NO_CURRENT_METADATA);
    }

    [Fact]
    public void Outline_changes_addressed_by_model_and_node_path_run_one_per_frame_and_a_bad_colour_is_ignored()
    {
        using var p = new PumpRig();
        var manager = ProductStructureManager.Instance!;
        var pump = p.Mode<InteractionModelInfo>().ProductStructure!.Overlay!.CurrentAssembly!;
        var registry = new SceneObject("Scene Registry").AddComponent<AssemblyDictionary>();
        // The commands below name the pump only by instance id and node path, so it is registered
        // before the first one is sent.
        registry.AddAssembly(pump);
        var a = pump.TopNode.Children[0];
        var b = pump.TopNode.Children[1];
        manager.SetOutlineState(pump.InstanceId, a.NodeRefString, true);
        // Three comma-separated numbers are read as red, green and blue, with spaces allowed and
        // alpha taken as 1. The semicolons in the next call do not parse, so it only leaves a
        // warning.
        manager.SetOutlineColour(pump.InstanceId, b.NodeRefString, "1, 0.5, 0");
        manager.SetOutlineColour(pump.InstanceId, b.NodeRefString, "1;0;0");
        Assert.Equal(1, manager.QueuedCommands); // the first ran at once, the bad colour was never queued
        Assert.True(a.IsHighlighted);
        // This frame runs the one queued command and empties the queue. The processing flag is
        // checked only after a further frame.
        p.Rig.Host.Step();
        Assert.Equal(new Color(1, 0.5f, 0, 1), b.GetOutlineEffectColor(false));
        Assert.Equal(0, manager.QueuedCommands);
        Assert.Contains(p.Rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("1;0;0"));
        p.Rig.Host.Step();
        Assert.False(manager.IsProcessingRequests);
    }
}

public class ProductStructureMetadataButtonTests
{
    [Fact]
    public void A_rows_metadata_button_shows_that_nodes_data_and_the_root_row_merges_the_models_root_record()
    {
        using var m = new MetadataRig();
        m.P.TapUI(m.Mode.transform("Product Structure Button"));
        m.Host.Step();
        var tree = m.Mode.ProductStructure!.Overlay!;
        // Takes the first visible row below the root, whatever its node type. The checks after the
        // parent button also need that row to be a direct child of the root, since they take
        // node.Parent to be the root.
        var row = tree.ShownRows.First(r => r.PairedNode!.Parent != null && !r.PairedNode.CADName.Contains("-FIN_"));
        var node = row.PairedNode!;
        m.P.TapUI(row.MetaDataButton!);
        Assert.Equal(InteractionModelInfo.VisibilityMode.MetaData, m.Mode.CurrentVisibilityMode);
        m.WaitForAnswer();
        Assert.Equal(node.CADName, m.Panel.Title);
        Assert.True(m.Panel.BackButtonShown);

        // the parent button goes up to the root, whose record is merged with the model's "Root" record
        m.Host.Step();
        m.P.TapUI(m.Panel.MenuBar!.Find("Parent Button")!);
        m.WaitForAnswer();
        // The root is titled with the model's name, not with the CADName of its node.
        Assert.Equal(m.Model.Name, m.Panel.Title);
        var categories = m.Panel.ShownCategoryRows.Select(r => r.CategoryName).ToList();
        // Only the first four categories and their order are fixed; more may follow from the
        // merged records.
        Assert.Equal(new[] { "Model", "Project", "General", "Physical" }, categories.Take(4));
        Assert.False(m.Panel.ParentButtonInteractable);
        // The parent's name is put into the path unescaped, so this holds as long as the root's
        // name has no characters that escaping would change.
        Assert.EndsWith("/binarymodels/" + m.Model.Id + "/" + node.Parent!.CADName, m.Service.Requests.Last(r => r.RawPath.Contains("/binarymodels/")).RawPath);
    }
}

/// <summary>The model info panels at every window size: the tree, the metadata with its rows, the filter, the row size and full screen.</summary>
public class ModelInfoLayoutTests
{
    /// <summary>
    /// Turns a sample record of the service into the form the client shows, so the layout can be
    /// filled without a request. Single throws for a node that has no record, which is why the node
    /// chosen below excludes the "-FIN_" names.
    /// </summary>
    private static ItemData SampleRecord(CADNode node)
    {
        var record = SampleMetadata.For(SampleContent.Pump).Single(d => d.ItemName == node.CADName);
        return new ItemData
        {
            name = record.Name,
            categories = record.Categories.Select(c => new ItemCategory
            {
                name = c.Name,
                items = c.Items.Select(i => new ItemDataPair { name = i.Name, item = i.Value }).ToList(),
            }).ToList(),
        };
    }

    [Fact]
    public void Each_panel_of_the_mode_fits_every_window_size()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        var node = mode.ProductStructure!.Overlay!.CurrentAssembly!.Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part && !n.CADName.Contains("-FIN_"));
        var all = new List<string>();
        // Gathers faults for the current view at each window size and does not stop at the first,
        // so one run reports them together. The window keeps the last size afterwards, so the
        // steps between two checks run at that size.
        void Check(string view)
        {
            foreach (var (w, h) in global::App.Tests.AppShell.UI.LayoutAudit.Sizes)
            {
                global::App.Tests.AppShell.UI.LayoutAudit.Resize(p.Rig.Host, w, h);
                all.AddRange(global::App.Tests.AppShell.UI.LayoutAudit.Check(p.Rig.Host.Engine).Select(f => $"{view} at {w}x{h}: {f}"));
                var container = mode.InfoPanelContainer!.WorldRect;
                // Half a unit of rounding is tolerated: in a window 1000 high a top edge at 1000.5
                // passes and one at 1001 is reported.
                if (container.YMax > h + 0.5f || container.YMin < -0.5f) all.Add($"{view} at {w}x{h}: the panels {container} leave the window");
                // the mode's own switch below the panels stays in reach
                var toggle = mode._metaDataTapToSelectToggle!;
                // The first hit at the switch's centre is what a tap would reach. Looking up
                // through the parents lets a child graphic, such as its handle, count as the
                // switch. Maximised panels are meant to cover it, so that case is left out.
                var hit = EventSystem.Current!.RaycastAll(((RectTransform)toggle.Transform).WorldRect.Center).FirstOrDefault().GameObject;
                if (!mode.InfoPanelMaximised && (hit == null || hit.GetComponentInParent<Toggle>() != toggle))
                    all.Add($"{view} at {w}x{h}: the tap-to-select switch is under {hit?.Name}");
            }
        }

        mode.OnShowProductStructureButtonPressed();
        Check("product structure");
        mode.SetContentPanelVisibilityState(InteractionModelInfo.VisibilityMode.MetaData);
        mode.MetaDataPanel!.ShowPanelForCADNode(node, true);
        mode.ManageNewMetaData(SampleRecord(node));
        // Stands in for an answered request: the panel is shown for the node, ManageNewMetaData
        // takes the record in, and only then is CurrentDataFiltered there to be displayed.
        // Swapping the last two would show no data.
        mode.MetaDataPanel.DisplayData(mode.CurrentDataFiltered!);
        Check("metadata");
        mode.MetaDataPanel.OnFilteringButtonPressed();
        Check("metadata filter");
        // The filter is closed before the row size panel opens, and that one is closed before
        // maximising, so a fault is reported under the view that caused it.
        mode.MetaDataPanel.FilteringPanel!.OnDoneButtonPressed();
        mode.ToggleUISettingsPanelVisibility();
        Check("row size");
        mode.ToggleUISettingsPanelVisibility();
        mode.SetModelInfoPanelMaximisedState(true);
        Check("maximised metadata");
        // The count covers the faults found in total, while the message lists the first 40 to stay
        // readable.
        Assert.True(all.Count == 0, $"{all.Count} layout faults:\n" + string.Join("\n", all.Take(40)));
    }
}
