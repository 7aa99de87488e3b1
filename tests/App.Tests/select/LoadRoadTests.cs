/*
 * Follows a chosen model from the selection panel to the point where SceneChanger holds the loaded
 * containers, or to an error panel that leads back to model selection. A test selects a display
 * model, may add an experience through the overlay, and then either uses the model for both roles
 * or confirms a separate tracking model, which starts the load. The experience has to be picked
 * before that last step. The rig then runs frames until HandedOver or ShownErrorPanel reports an
 * end. Layout tests first write a zip package into the device cache, since an experience is read
 * from there.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The load roads of the model selection scene, from an overlay action to the hand-over or the load error.</summary>
public class LoadRoadTests
{
    private static readonly DateTime Date = SelectSceneRig.Date;

    /// <summary>
    /// Looks the sample up by id among the rig's own files and throws if the rig does not hold it.
    /// </summary>
    private static CADFile File(SelectSceneRig rig, SampleModel model) => rig.Files.First(f => f.Id == model.Id);

    /// <summary>
    /// A display model held by SceneChanger marks the end of a successful load. It is false as long
    /// as no SceneChanger exists, so it can be polled from the start.
    /// </summary>
    private static bool HandedOver() => SceneChanger.Instance?.ProtectedDisplayModel != null;

    /// <summary>
    /// The selection panel's own error display takes precedence over the application's. An inactive
    /// panel counts as none, so the result can serve as a wait condition.
    /// </summary>
    private static ErrorPanel? ShownErrorPanel(SelectSceneRig rig)
    {
        var panel = rig.Panel._errorDisplay ?? ApplicationManager.Instance.ErrorPanel;
        return panel != null && panel.SceneObject.ActiveSelf ? panel : null;
    }

    [Fact]
    public void Model_tracking_with_one_model_copies_two_containers_from_the_one_load()
    {
        using var rig = new SelectSceneRig();
        var pump = File(rig, SampleContent.Pump);
        rig.Panel.SetSelectedDisplayModel(pump, true);
        rig.Panel.UseDisplayModelAsBoth(pump, ARMode.VLModelTracking);
        rig.Run(HandedOver);
        var changer = SceneChanger.Instance!;
        var display = changer.ProtectedDisplayModel!;
        var tracking = changer.ProtectedTrackingModel!;
        Assert.Equal(SelectModelPanelManager.DISPLAY_CONTAINER_NAME, display.Name);
        Assert.NotNull(display.GetComponent<ActiveStateChangeCatcher>());
        Assert.Equal(SelectModelPanelManager.TRACKING_CONTAINER_NAME, tracking.Name);
        Assert.Equal(SelectModelPanelManager.DISPLAY_MODEL_PREFIX + pump.Name, display.Transform.GetChild(0).Name);
        Assert.Equal(SelectModelPanelManager.TRACKING_MODEL_PREFIX + pump.Name, tracking.Transform.GetChild(0).Name);
        // The two containers each hold a child of their own, although one model was chosen for
        // both roles; sharing one object would leave one container empty.
        Assert.NotSame(display.Transform.GetChild(0), tracking.Transform.GetChild(0));
        Assert.Equal(ARMode.VLModelTracking, ApplicationManager.Instance.CurrentARMode);
    }

    [Fact]
    public void The_AR_scene_registers_the_carried_tree_in_its_own_registry_and_lists_it_in_the_model_info_panel()
    {
        using var rig = new SelectSceneRig();
        var log = rig.Steps.Log;
        var pump = File(rig, SampleContent.Pump);
        rig.Panel.SetSelectedDisplayModel(pump, true);
        rig.Panel.UseDisplayModelAsBoth(pump, ARMode.ARFModelViewer);
        // Waits for the display model as well as for the scene, because the scene can be active
        // before the model has been taken over.
        rig.Run(() => SceneManager.ActiveScene.Name == AppScenes.AR && ARFModelManager.Instance?.DisplayModel != null);

        var registry = XR.CADLoad.AssemblyDictionary.Instance!;
        // The registry must belong to the AR scene. One left from the selection scene would go
        // with that scene and lose the carried tree.
        Assert.Equal(AppScenes.AR, registry.SceneObject.Scene.Name);
        var assembly = Assert.Single(registry.Assemblies);
        Assert.Equal(0, assembly.InstanceId);
        Assert.Equal(pump.Id, assembly.CADFile!.Id);
        Assert.Contains("CADAssembly ReestablishTransformLinks complete", log.At(LogLevel.Warning));
        // Picks a node below the root that has a transform. Finding it again through that
        // transform shows that the links between nodes and scene objects hold after the move.
        var part = assembly.Nodes.First(n => n.Parent != null && n.Transform != null);
        Assert.Same(part, registry.GetNode(part.Transform!));
        // The reference is kept across the return to model selection, so the same panel can be
        // seen to lose its entry.
        var panel = XR.Inspect.ProductStructurePanel.Instance!;
        Assert.Equal(new[] { assembly }, panel.ModelListing!.Entries);

        // back in model selection the panel no longer lists the model the AR scene had
        SceneChanger.Instance!.GoToSelectModelScene(false);
        rig.Host.StepFrames(3);
        Assert.Equal(AppScenes.SelectModel, SceneManager.ActiveScene.Name);
        Assert.Empty(panel.ModelListing!.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_models_load_in_either_order_and_the_chosen_experience_reaches_the_display_data(bool loadDisplayFirst)
    {
        using var rig = new SelectSceneRig();
        var pump = File(rig, SampleContent.Pump);
        var grille = File(rig, SampleContent.GrillePanel);
        var experience = new Experience(Guid.NewGuid(), "Groups", "Groups", Date, "Groups.zip");
        // Set before the tracking model is confirmed, because that confirmation starts the loads
        // whose order it decides.
        rig.Panel._loadDisplayFirst = loadDisplayFirst;
        rig.Panel.SetSelectedDisplayModel(pump, true);
        rig.Overlay.OnAdditionalFileSelected(experience);
        rig.Panel.SelectAlternativeRequested(pump);
        // Confirming the grille makes it the tracking model, while the pump stays the display
        // model and remains the base file of the experience data.
        rig.Panel.ConfirmAlternativeTrackingFile(grille);
        rig.Run(HandedOver);

        var changer = SceneChanger.Instance!;
        Assert.Equal(SelectModelPanelManager.DISPLAY_MODEL_PREFIX + pump.Name, changer.ProtectedDisplayModel!.Transform.GetChild(0).Name);
        Assert.Equal(SelectModelPanelManager.TRACKING_MODEL_PREFIX + grille.Name, changer.ProtectedTrackingModel!.Transform.GetChild(0).Name);
        var data = ApplicationManager.Instance.SelectedDisplayExperienceData!;
        Assert.Same(experience, data.Experience);
        Assert.Equal(pump.Id, data.BaseCADFile!.Id);
        Assert.Equal(ARMode.VLModelTracking, ApplicationManager.Instance.CurrentARMode);
    }

    [Fact]
    public void A_linked_tracking_model_takes_the_overlays_experience_not_one_an_earlier_pick_left()
    {
        using var rig = new SelectSceneRig();
        var pump = File(rig, SampleContent.Pump);
        var grille = File(rig, SampleContent.GrillePanel);
        // Two distinct experiences on the same model. The final check compares the instance, so an
        // experience kept from the dropped pick would be caught.
        var earlier = new Experience(Guid.NewGuid(), "Animation", "Animation", Date, "Animation.zip");
        var linked = new Experience(Guid.NewGuid(), "Groups", "Groups", Date, "Groups.zip");
        // an earlier pick went as far as choosing a tracking model, then was dropped
        rig.Panel.SetSelectedDisplayModel(pump, true);
        rig.Overlay.OnAdditionalFileSelected(earlier);
        // Asking for an alternative goes one step past choosing the experience, which is where an
        // earlier choice could be remembered. Clearing the selection then abandons the road
        // without a load.
        rig.Panel.SelectAlternativeRequested(null);
        rig.Panel.ClearSelectedDisplayModel();
        // the link picks the model with its experience and confirms its tracking model at once
        rig.Panel.SetSelectedDisplayModel(pump, true);
        // The experience is chosen, and the tracking model is confirmed straight away without
        // SelectAlternativeRequested. The experience therefore has to come from the overlay's
        // present state.
        rig.Overlay.OnAdditionalFileSelected(linked);
        rig.Panel.ConfirmAlternativeTrackingFile(grille);
        rig.Run(HandedOver);
        Assert.Same(linked, ApplicationManager.Instance.SelectedDisplayExperienceData!.Experience);
    }

    [Fact]
    public void A_failed_two_model_road_closes_the_overlay_and_leaves_no_container_for_the_next_road()
    {
        using var rig = new SelectSceneRig();
        // This file is not among the rig's files, so its load fails after the grille has loaded.
        var missing = new CADFile { Id = Guid.NewGuid(), Name = "Missing Model", ModifiedDate = Date, FileSize = 10 };
        var grille = File(rig, SampleContent.GrillePanel);
        // tracking model first: it loads, then the display model cannot be fetched
        rig.Panel.SetSelectedDisplayModel(missing, true);
        rig.Panel.ConfirmAlternativeTrackingFile(grille);
        rig.Run(() => ShownErrorPanel(rig) != null);
        // A reference is held because the panel drops its own on closing, and the object's
        // destruction is checked through it afterwards. While the error is shown the container
        // still exists.
        var oldTracking = rig.Panel.TrackingModelContainer;
        Assert.NotNull(oldTracking);

        // Closing the error panel does the cleaning up: the overlay, the selection and the
        // container reference are gone at once, the container object itself some frames later.
        ShownErrorPanel(rig)!.Close();
        Assert.False(rig.Overlay.IsOpen);
        Assert.Null(rig.Panel.SelectedDisplayCADFile);
        Assert.Null(rig.Panel.TrackingModelContainer);
        rig.Host.StepFrames(3);
        // A local variable does not become null by itself; the comparison is true because the
        // engine's objects compare equal to null once destroyed. Assert.Null would test the
        // reference instead and fail.
        Assert.True(oldTracking == null, "the tracking container of the failed road is still there");
        Assert.Equal(AppScenes.SelectModel, SceneManager.ActiveScene.Name);
        Assert.False(HandedOver());

        var pump = File(rig, SampleContent.Pump);
        rig.Panel.SetSelectedDisplayModel(pump, true);
        rig.Panel.UseDisplayModelAsBoth(pump, ARMode.ARFModelViewer);
        rig.Run(HandedOver);
        // This road uses one model in the plain viewer and creates no tracking container, so a
        // leftover from the failed road would show up here.
        Assert.Null(SceneChanger.Instance!.ProtectedTrackingModel);
        Assert.Equal(SelectModelPanelManager.DISPLAY_MODEL_PREFIX + pump.Name, SceneChanger.Instance.ProtectedDisplayModel!.Transform.GetChild(0).Name);
    }

    // ---- layout experiences ----

    private static Experience FactoryLayout() =>
        new(new Guid("0f6a3b1c-7d2e-4c5b-9a18-3e4f5d6c7b80"), "FactoryLayout", "FactoryLayout", Date, "FactoryLayout.zip");

    /// <summary>Puts an experience package with the given entries where the device cache looks for it.</summary>
    private static void CachePackage(SelectSceneRig rig, CADFile model, Experience experience, params (string Name, string Text)[] entries)
    {
        // The name is the model's id followed directly by the experience's file name, with no
        // separator, as in an id ending in 80 giving ...80FactoryLayout.zip. Opening in Create
        // mode throws if the file exists, so a package can be written once for each model and
        // experience in a cache.
        string path = Path.Combine(rig.Cache.CachePath, model.Id + experience.File);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, text) in entries)
            {
                // The stream is closed in each pass, because an archive in Create mode allows one
                // open entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        // Runs after the archive is disposed, since its directory is written then. Getting the
        // same path back confirms that the cache finds the package under this name, so a later
        // failure is not a matter of naming.
        Assert.Equal(path, rig.Cache.RequestExperience(model.Id, experience.File!, experience.Id, Date, false, null));
    }

    private static void PickWithLayout(SelectSceneRig rig, CADFile model, Experience experience)
    {
        // The order matters: selecting the model opens the road, the overlay takes the experience
        // for it, and the last call starts the load with both.
        rig.Panel.SetSelectedDisplayModel(model, true);
        rig.Overlay.OnAdditionalFileSelected(experience);
        rig.Panel.UseDisplayModelAsBoth(model, ARMode.ARFModelViewer);
    }

    [Fact]
    public void A_layout_experience_hands_over_the_layouts_models_as_the_display_container()
    {
        using var rig = new SelectSceneRig();
        var pump = File(rig, SampleContent.Pump);
        var experience = FactoryLayout();
        CachePackage(rig, pump, experience, ("layout.xml", "<layout><name>Line 1</name><source>XR_CLIENT_SAVE</source></layout>"));
        PickWithLayout(rig, pump, experience);
        rig.Run(HandedOver);

        var layout = LayoutManager.Instance!;
        Assert.True(layout.HasLayoutLoaded);
        Assert.False(layout.IsLoading);
        Assert.Equal(LayoutSourceType.XRClientSave, layout.LayoutSource);
        Assert.Equal("FactoryLayout", layout.LastLayoutSaveInfo.ExperienceName);
        var display = SceneChanger.Instance!.ProtectedDisplayModel!;
        Assert.Equal(SelectModelPanelManager.LAYOUT_CONTAINER_NAME, display.Name);
        Assert.NotNull(display.GetComponent<ActiveStateChangeCatcher>());
        var models = display.Transform.GetChild(0);
        Assert.Equal(SelectModelPanelManager.LAYOUT_MODEL_PREFIX + pump.Name, models.Name);
        var registry = BaseComponentManager.Instance!;
        // The container's child is the registry's own transform, so the models travel to the next
        // scene together with the component that knows them by id.
        Assert.Same(registry.Transform, models);
        // the base model is the fixed assembly of id 0, its node under the registry
        Assert.NotNull(registry.GetSceneryForInstance(0));
        Assert.Same(registry.Transform, layout.ModelsContainer);
        Assert.True(layout.BaseModel!.IsChildOf(registry.Transform));
        // the registry was moved back by its scenery offset
        Assert.Equal(-registry.SceneryOffset.Y, registry.Transform.LocalPosition.Y, 4);
        // The hand-over is not the end of the road; the AR scene must also start with the layout
        // container.
        rig.Run(() => ARFSceneManager.Instance != null);
    }

    /// <summary>
    /// Each row holds a label, the package's entries and the start of the expected message. A start
    /// is enough because the message for a bad root goes on with details after its line break.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> BrokenLayouts => new()
    {
        // the package is not in the cache and cannot be fetched offline
        { "missing", Array.Empty<(string, string)>(), "The experience file is not available at this time.\n\nPlease try again later." },
        { "wrong entry", new[] { ("review.xml", "<layout/>") }, "The experience definition data could not be found!" },
        { "bad root", new[] { ("layout.xml", "<review/>") }, "Failed to process the Factory Layouts data:\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void A_layout_that_cannot_be_built_ends_the_wait_shows_its_error_and_stays_in_model_selection(
        string label, (string, string)[] entries, string errorStart)
    {
        using var rig = new SelectSceneRig();
        var pump = File(rig, SampleContent.Pump);
        var experience = FactoryLayout();
        // An empty entry list writes no package at all, which is a different case from a package
        // without layout.xml.
        if (entries.Length > 0) CachePackage(rig, pump, experience, entries);
        PickWithLayout(rig, pump, experience);
        // The wait is for the error panel, so a layout that hangs instead of failing ends here
        // under the case's label.
        rig.Run(() => ShownErrorPanel(rig) != null, what: label + ": the error panel");

        var panel = ShownErrorPanel(rig)!;
        Assert.Equal(LayoutManager.TITLE_FACTORY_LAYOUT, panel.titleText!.TextValue);
        Assert.StartsWith(errorStart, panel.errorText!.TextValue);
        // The layout manager must be gone while the error is still open, not just after it is
        // closed.
        Assert.True(LayoutManager.Instance == null, "the failed layout experience is still there");
        panel.Close();
        rig.Host.StepFrames(3);
        Assert.Equal(AppScenes.SelectModel, SceneManager.ActiveScene.Name);
        Assert.False(HandedOver());
        Assert.False(rig.Overlay.IsOpen);
        Assert.Null(rig.Panel.DisplayModelContainer);
    }

    [Fact]
    public void A_base_model_off_its_origin_is_moved_to_it_registered_as_id_0_and_the_scenery_offset_lifts_it_to_the_floor()
    {
        using var rig = new SelectSceneRig();
        var log = rig.Steps.Log;
        var pump = File(rig, SampleContent.Pump);
        var experience = FactoryLayout();
        CachePackage(rig, pump, experience, ("layout.xml", "<layout/>"));
        var parent = new SceneObject("Holder");
        var baseObj = SceneObject.Create("Base", parent.Transform);
        // Half a unit along x under a parent at the origin, so a base model that was not moved is
        // told apart from one that was.
        baseObj.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var node = baseObj.AddComponent<XR.CADLoad.MeshNodeViewModel>();
        // The expected offset follows from these two values. Along x and z it is the negated
        // centre, -0.2 and -0.3. Along y it is half the height of 1 less the centre's 0.1, so 0.5
        // - 0.1 = 0.4, which puts the underside at floor level.
        node.CentreR = new Vector3(0.2f, 0.1f, 0.3f);
        node.RendererBounds = new Bounds(Vector3.Zero, new Vector3(2, 1, 2));

        // Calls the manager directly instead of going through the selection panel, so the test can
        // supply a base node with a known position, centre and bounds.
        var layout = ARCommonManager.Instance!.PrepareLayoutExperience(new ExperienceData(pump, experience), node, null)!;
        // Waits for success or failure alike; a failed load then ends the wait and its error text
        // appears in the next assertion.
        rig.Steps.UntilAnswered(() => layout.HasLayoutLoaded || layout.LayoutLoadFailed, "the layout's load to end");
        Assert.True(layout.HasLayoutLoaded, layout.Error);
        Assert.False(layout.IsLoading);
        Assert.Contains(log.Lines, l => l.Message == "Original Model Position: 0.5,0,0");
        Assert.Equal(Vector3.Zero, baseObj.Transform.LocalPosition);
        var registry = BaseComponentManager.Instance!;
        // The base object lies one level below the scenery registered under id 0, so that scenery
        // object can carry the offset while the model keeps its local position of zero.
        Assert.Same(baseObj, registry.GetSceneryForInstance(0)!.SceneObject.Transform.GetChild(0).SceneObject);
        Assert.Equal(new Vector3(-0.2f, 0.4f, -0.3f), registry.SceneryOffset);
        // The layout element in the package is empty, and the scale is then 1.
        Assert.Equal(1f, layout.LayoutScale);
    }
}
