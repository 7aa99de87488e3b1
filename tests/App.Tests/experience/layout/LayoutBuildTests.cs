/*
 * Builds a layout of six entries, four of which cannot be placed, and checks what remains in the
 * registry, the problem list, the error panel and the scene. Content puts the cut-off model and
 * the layout package into the catalogue while the rig is being made. Build then opens that layout
 * through the select screen's own buttons and waits for the load to end. The test reads the
 * outcome from the returned manager and from the shared component registry.
 */
using System.Numerics;
using App.Tests.Select;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.CADLoad;

namespace App.Tests.Experiences.Layouts;

/// <summary>Layouts of the stand-in whose parts cannot all be placed: what can be placed is, and the rest is named once.</summary>
public class LayoutBuildTests
{
    /// <summary>
    /// Content lists this id in the catalogue, so the lookup succeeds and the failure comes later,
    /// when the file is read.
    /// </summary>
    private static readonly Guid BrokenModelId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f4ff");
    /// <summary>
    /// No catalogue entry is made for this id, so the lookup itself fails. It differs from
    /// BrokenModelId in its last digit.
    /// </summary>
    private static readonly Guid UnknownId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f4fe");
    private const string BROKEN_LAYOUT = "Broken Line";

    /// <summary>The samples, a listed model whose file is cut off, and a layout of the pump that uses it, an unknown id and a taken id.</summary>
    private static void Content(ContentCatalogue c, LayoutDocument layout)
    {
        c.AddSamples();
        string modelFile = ContentCatalogue.SAMPLES_FOLDER + "/broken-press";
        // The first 60 bytes of a properly written robot model: the file exists, but it ends
        // before the model does.
        File.WriteAllBytes(c.ResolveFile(modelFile), new ModelFileWriter().Write(SampleLayouts.Build(SampleLayouts.Robot))[..60]);
        c.Add(new CatalogueModel
        {
            Id = BrokenModelId, Name = "Broken Press", File = modelFile, ModifiedDate = ContentCatalogue.SampleDate,
            Folder = ContentCatalogue.SAMPLES_PROJECT, FolderId = ContentCatalogue.SamplesFolderId,
            Properties = { new CatalogueProperty { Name = SampleLayouts.LIBRARY_PROPERTY, Value = SampleLayouts.AUTOMATION } },
        });
        string package = ContentCatalogue.SAMPLES_FOLDER + "/broken-line.exp";
        File.WriteAllBytes(c.ResolveFile(package), LayoutPackageWriter.Package(("layout.xml", LayoutPackageWriter.ToXml(layout))));
        // The layout is attached to the pump because Build opens that model and picks the
        // experience by name. Single throws there if the pump has two experiences of this name.
        c.FindModel(SampleContent.Pump.Id)!.Experiences.Add(new CatalogueExperience
        {
            Id = Guid.NewGuid(), Name = BROKEN_LAYOUT, Type = "FactoryLayout", File = package, ModifiedDate = ContentCatalogue.SampleDate,
        });
    }

    private static LayoutManager Build(ServiceSelectRig rig)
    {
        // The button lookup in the next step throws if the pump is not listed yet, so the wait has
        // to come first.
        rig.Run(() => rig.ShownNames.Contains(SampleContent.Pump.Name));
        rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name).OnSelectModelButtonPressed();
        var overlay = rig.Panel.Overlay!;
        overlay.OnAdditionalFileSelected(ApplicationManager.Instance.CurrentDisplayCADFile!.Experiences!.Single(e => e.Name == BROKEN_LAYOUT));
        overlay.OnARFViewerButtonPressed();
        // A failed load ends the wait too, so the caller can show the manager's Error at once
        // instead of running into the limit of 60.
        rig.Run(() => LayoutManager.Instance is { HasLayoutLoaded: true, IsLoading: false } || LayoutManager.Instance is { LayoutLoadFailed: true }, 60);
        return LayoutManager.Instance!;
    }

    [Fact]
    public void A_layout_places_what_it_can_and_names_the_rest_in_one_message_leaving_nothing_half_built()
    {
        // The conveyor and the pallet rack can be placed. Ghost Lifter has an unknown id, Broken
        // Press an unreadable file, the workbench repeats the conveyor's instance id 10, and
        // Figure has a pose but no GUID.
        var layout = new LayoutDocument
        {
            Name = BROKEN_LAYOUT,
            Components = new[]
            {
                new LayoutEntry { Name = SampleLayouts.Conveyor.Name, InstanceID = 10, Type = "Movable", Position = new Vector3(1, 0.45f, 0), GUID = SampleLayouts.Conveyor.Id },
                new LayoutEntry { Name = "Ghost Lifter", InstanceID = 11, Type = "Movable", Position = new Vector3(2, 0, 0), GUID = UnknownId },
                new LayoutEntry { Name = "Broken Press", InstanceID = 12, Type = "Movable", Position = new Vector3(3, 0, 0), GUID = BrokenModelId },
                new LayoutEntry { Name = SampleLayouts.Workbench.Name, InstanceID = 10, Type = "Movable", Position = new Vector3(4, 0.45f, 0), GUID = SampleLayouts.Workbench.Id },
                new LayoutEntry { Name = "Figure", InstanceID = 13, Type = "Movable", PoseableType = "Pelorin", Pose = "2" },
                new LayoutEntry { Name = SampleLayouts.PalletRack.Name, Type = "Rigid", Position = new Vector3(-2, 1, 0), GUID = SampleLayouts.PalletRack.Id },
            },
        };
        using var rig = new ServiceSelectRig(c => Content(c, layout));
        var manager = Build(rig);
        // Refused entries do not fail the layout as a whole: it still counts as loaded.
        Assert.True(manager.HasLayoutLoaded, manager.Error);

        var registry = BaseComponentManager.Instance!;
        Assert.Equal(SampleLayouts.Conveyor.Name, registry.GetComponentForInstance(10)!.SceneObject.Name);
        // The rack's entry has no instance id; it is expected under 6, which no other entry
        // claims.
        Assert.Equal(SampleLayouts.PalletRack.Name, registry.GetComponentForInstance(6)!.SceneObject.Name);
        foreach (int id in new[] { 11, 12, 13 }) Assert.False(registry.HasInstance(id), id.ToString());

        // Six entries less the two placed ones leave four problems, one for each refused entry.
        Assert.Equal(4, manager.PlacementProblems.Count);
        Assert.Contains("Ghost Lifter: the model was not found.", manager.PlacementProblems);
        // The text after this start depends on what the model reader reports, so it is left
        // unchecked.
        Assert.Contains(manager.PlacementProblems, p => p.StartsWith("Broken Press: Read Assembly Error: ", StringComparison.Ordinal));
        Assert.Contains(SampleLayouts.Workbench.Name + ": the instance id 10 is used by another component.", manager.PlacementProblems);
        Assert.Contains("Figure: the model was not found.", manager.PlacementProblems);
        // one message names them all
        Assert.True(rig.ErrorPanel.SceneObject.ActiveSelf);
        Assert.Equal(manager.PlacementReport, rig.ErrorPanel.errorText!.TextValue);

        // nothing of the broken or refused models stays in the scene, and the refused id keeps no initial state of its own
        var roots = SceneObject.FindObjectsOfType<Transform>(true).Select(t => t.SceneObject).Where(o => !o.IsDestroyed).ToList();
        // The search above includes inactive objects, so a leftover that is merely hidden would be
        // found as well.
        Assert.DoesNotContain(roots, o => o.Name == "WORKBENCH-1500" || o.Name == SampleLayouts.Workbench.Name);
        Assert.DoesNotContain(roots, o => o.Name == "ROBOT-R6" || o.Name == "Broken Press");
        // The conveyor comes first and keeps id 10. Had the workbench's record been stored before
        // its refusal, the workbench's GUID would stand here.
        Assert.Equal(SampleLayouts.Conveyor.Id, registry.GetInitialComponentStates()[10].GUID);
    }
}
