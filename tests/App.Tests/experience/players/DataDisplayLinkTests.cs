using Brimvale.KrsStandIn.Samples;
using XR;
using XR.GraphicalDataDisplay;

namespace App.Tests.Experiences.Players;

/// <summary>The way a user opens a data display experience: a linked-content link naming the model, the experience and the AR viewer.</summary>
public class DataDisplayLinkTests
{
    [Fact]
    public void A_link_naming_the_pump_its_monitoring_displays_and_the_viewer_opens_them_in_the_AR_scene()
    {
        using var service = App.Tests.Web.StandIn.Start();
        service.Server.Content.AddSamples();
        service.WarmUp();
        string link = "https://link.brimvale.example/appredirect?server=" + service.BaseAddress + "&model=" + SampleContent.Pump.Id
                      + "&exp=" + SampleExperiences.PumpDataDisplayId + "&mode=arf";
        // The account and server are remembered before the app starts, because the test has no
        // sign-in step of its own.
        using var rig = new App.Tests.AppShell.AppRig(service,
            beforeStart: r => r.Remember(App.Tests.Web.StandIn.EMAIL, App.Tests.Web.StandIn.PASSWORD, service.BaseAddress),
            args: _ => new[] { "--width", "800", XR.DeepLink.LinkArguments.LINK_OPTION, link });
        // While any part of the chain is still null the comparison with 4 is false, so the wait
        // goes on instead of throwing. Four is the number of entries in the sample file.
        rig.RunUntil(() => ARCommonManager.Instance?.InteractionModes.OfType<InteractionDataDisplay>().SingleOrDefault()?.Manager?.SpawnedDataDisplays.Count == 4,
            "the linked data displays in the AR scene");
        Assert.Equal(SampleExperiences.PUMP_DATA_DISPLAY_NAME, ApplicationManager.Instance.SelectedDisplayExperienceData!.Experience!.Name);
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionDataDisplay>().Single();
        Assert.True(mode.IsAvailable);
        Assert.Equal(ARMode.ARFModelViewer, ApplicationManager.Instance.CurrentARMode);
    }
}
