/*
 * Checks how the model selection scene treats a deep link that is already current when the scene
 * opens. Each test builds its rig with openScene false, makes a request current through Pending,
 * and only then calls OpenScene, so the scene finds the request waiting. The rig is then run until
 * a condition holds, or settled where nothing should happen. Results are read from the overlay and
 * from the ApplicationManager and DeepLinkManager singletons.
 */
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.AR;
using XR.DeepLink;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The model selection scene applying a linked-content request that was resolved before it opened.</summary>
public class LinkedContentSceneTests
{
    private static readonly Guid PlantId = new("5c000000-0000-0000-0000-000000000001");

    /// <summary>
    /// Adds one model in a folder of its own beside the samples. It borrows the pump's file under a
    /// fresh id, so only folder and name set it apart.
    /// </summary>
    private static void SamplesAndPlant(ContentCatalogue c)
    {
        c.AddSamples();
        c.AddFolder(new CatalogueFolder { Id = PlantId, Name = "Plant" });
        c.Add(new CatalogueModel { Id = Guid.NewGuid(), Name = "Plant Pipe", File = ContentCatalogue.SAMPLES_FOLDER + "/" + SampleContent.Pump.FileName, Folder = "Plant", FolderId = PlantId, ModifiedDate = ContentCatalogue.SampleDate });
    }

    /// <summary>A request for the rig's service, resolved as far as the sign-in, made the current one.</summary>
    private static DeepLinkRequestData Pending(ServiceSelectRig rig, string query, DeepLinkResolutionState state = DeepLinkResolutionState.SignInStateValid)
    {
        // The query is joined straight on to the server address, so it must begin with an
        // ampersand.
        var request = DeepLinkRequestData.Create("https://link.brimvale.example/appredirect?server=" + rig.StandIn.BaseAddress + query, DeepLinkType.ClickedURL);
        Assert.NotNull(request);
        // Setting the state by hand before the request becomes current lets a test choose exactly
        // what the scene meets.
        request!.SetResolutionState(state);
        DeepLinkManager.Instance!.BeginDeepLinkResolution(request);
        return request;
    }

    [Fact]
    public void A_linked_model_is_fetched_and_picked_with_the_overlay_open()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        var request = Pending(rig, "&model=" + SampleContent.Pump.Id);
        rig.OpenScene();
        rig.Run(() => rig.Panel.Overlay!.IsOpen);
        Assert.Equal(SampleContent.Pump.Id, rig.Panel.Overlay!.SelectedCADFile!.Id);
        // Same, not Equal: the overlay must hold the very object the request fetched, not another
        // with the same id.
        Assert.Same(request.MainModelCADFile, rig.Panel.Overlay.SelectedCADFile);
        Assert.Equal(SampleContent.Pump.Id, ApplicationManager.Instance.CurrentDisplayCADFile!.Id);
    }

    [Fact]
    public void A_linked_folder_is_opened_with_grouping_by_project_and_the_request_is_completed()
    {
        using var rig = new ServiceSelectRig(SamplesAndPlant, openScene: false);
        // Grouping starts off, so finding it on later proves that the link switched it.
        ApplicationManager.Instance.SetSelectModelGroupingByProject(false);
        Pending(rig, "&projectid=" + PlantId);
        rig.OpenScene();
        // The samples are in the catalogue too, so this exact list appears only once the folder is
        // open.
        rig.Run(() => rig.ShownNames.SequenceEqual(new[] { "Plant Pipe" }));
        Assert.True(ApplicationManager.Instance.SelectModelGroupByProject);
        Assert.Null(DeepLinkManager.Instance!.CurrentDeepLinkRequest);
        Assert.False(rig.Panel.Overlay!.IsOpen);
    }

    [Theory]
    [InlineData(DeepLinkResolutionState.DeepLinkConstructed)]
    [InlineData(DeepLinkResolutionState.SignInStateChangeRequired)]
    public void A_request_not_yet_resolved_to_a_valid_sign_in_is_left_alone(DeepLinkResolutionState state)
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        var log = rig.Steps.Log;
        var request = Pending(rig, "&model=" + SampleContent.Pump.Id, state);
        rig.OpenScene();
        // No condition marks the absence of an effect, so the rig is settled before the checks.
        rig.Settle();
        Assert.False(rig.Panel.Overlay!.IsOpen);
        Assert.Same(request, DeepLinkManager.Instance!.CurrentDeepLinkRequest);
        Assert.Contains($"In ResolveDeepLinkRequest, deeplink resolution state = {state}, so not doing anything", log.At(LogLevel.Error));
    }

    [Fact]
    public void A_linked_tracking_model_is_fetched_and_both_models_go_to_model_tracking()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        Pending(rig, "&model=" + SampleContent.Pump.Id + "&mode=vlalttrack&alttrackingmodel=" + SampleContent.GrillePanel.Id);
        rig.OpenScene();
        // The AR scene's manager coming into being is the sign that the selection scene has handed
        // over.
        rig.Run(() => ARFSceneManager.Instance != null);
        var app = ApplicationManager.Instance;
        Assert.Equal(ARMode.VLModelTracking, app.CurrentARMode);
        Assert.Equal(SampleContent.Pump.Id, app.CurrentDisplayCADFile!.Id);
        Assert.Equal(SampleContent.GrillePanel.Id, app.CurrentTrackingCADFile!.Id);
    }
}
