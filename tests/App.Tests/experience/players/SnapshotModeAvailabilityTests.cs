/*
 * Enters the AR viewer with different chosen experiences and checks whether the snapshot mode is
 * offered. In the cases where it is, the package cannot be fetched, so the test also covers how
 * the panel looks with no stages.
 */
using Pelorin.Snapshots;
using XR;
using XR.External;

namespace App.Tests.Experiences.Players;

public class SnapshotModeAvailabilityTests
{
    /// <summary>
    /// A null name means that no experience is chosen. In the last case the type is empty, and the
    /// name containing "Snapshot" is enough.
    /// </summary>
    [Theory]
    // the experience chosen with the display model (name, type) -> the snapshot mode is offered
    [InlineData(null, null, false)]
    [InlineData("Guard Removal", "Animation", false)]
    [InlineData("Service steps", "Snapshots", true)]
    [InlineData("Old Snapshot sequence", "", true)]
    public void The_mode_is_offered_only_for_a_chosen_snapshot_experience_and_a_package_that_cannot_be_had_shows_no_stages(string? name, string? type, bool offered)
    {
        using var rig = new App.Tests.AR.ARSceneRig();
        if (name != null)
            rig.App.SelectedDisplayExperienceData = new ExperienceData(new CADFile { Id = Guid.NewGuid(), Name = "Pump" },
                new Experience(name) { Id = Guid.NewGuid(), Type = type, File = "steps.exp" });
        rig.EnterViewer();
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionSnapshots>().Single();
        // Cases that are not offered pass at once. For the others the title must be filled too,
        // because a maximum of 0 alone does not prove that the load has been answered.
        rig.Steps.UntilAnswered(() => !offered || mode.StageSlider!.MaxValue == 0 && mode.StageTitleText!.TextValue.Length > 0, "the sequence that cannot be had to show no stages", 20);
        Assert.Equal(offered, mode.IsAvailable);
        Assert.Equal(offered, mode.LinkedToggle!.SceneObject.ActiveSelf);
        if (!offered) return;
        // The mode stays available although its player has nothing to play.
        Assert.False(mode.Player!.HasInitialised);
        Assert.Equal(0, mode.Player.StageCount);
        Assert.Equal("This snapshot sequence has 0 stages", mode.StageTitleText!.TextValue);
        Assert.False(mode.NextButton!.Interactable);
    }
}
