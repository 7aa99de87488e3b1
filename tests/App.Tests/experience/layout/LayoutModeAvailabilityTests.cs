/*
 * Checks when the AR screen offers the layout mode and what leaving the scene does to the undo
 * history. Each test sets the chosen experience and the layout manager before InitialiseModes,
 * which decides on the offer, then reads the toggles, the mode and the shared UndoManager. The rig
 * has to be made first, since the other objects are placed in its scene.
 */
using Brimvale.Platform;
using Exp.Layout;
using XR.External;

namespace App.Tests.Experiences.Layouts;

/// <summary>Whether the layout mode is offered, outside the AR scene's road.</summary>
public class LayoutModeAvailabilityTests
{
    public static TheoryData<string?, bool, bool, bool> Cases => new()
    {
        // experience type, a layout manager exists, always hidden, offered
        { AdditionalFileHelper.ExpNameFactoryLayout, true, false, true },
        { AdditionalFileHelper.ExpNameDesignReview, true, false, true },
        { AdditionalFileHelper.ExpNameFactoryLayout, true, true, false },   // the scene data hides it even for a layout
        { AdditionalFileHelper.ExpNameFactoryLayout, false, false, false },
        { "Groups", true, false, false },
        { null, true, false, false },
    };

    /// <summary>
    /// Being offered goes together with four effects: a visible toggle, a linked mode, an active
    /// undo manager and a manager that knows its menu.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_layout_mode_is_offered_only_for_a_chosen_layout_experience_unless_always_hidden(string? type, bool manager, bool alwaysHide, bool offered)
    {
        using var rig = new App.Tests.Inspect.ARScreenRig();
        rig.App.SelectedDisplayExperienceData = type == null ? null : new ExperienceData { Experience = new Experience { Name = "x", Type = type } };
        if (manager) new SceneObject("Layout Experience").AddComponent<LayoutManager>().Initialise();
        var mode = rig.Hub.InteractionModes.OfType<InteractionLayout>().Single();
        mode._alwaysHide = alwaysHide;
        // The undo manager is shared, so it is switched off first; if it is active afterwards,
        // InitialiseModes did that.
        UndoManager.Instance.Deactivate();
        rig.InitialiseModes();
        Assert.Equal(offered, rig.VisibleToggles.Contains("Layout"));
        Assert.Equal(offered, mode.IsLinked);
        Assert.Equal(offered, UndoManager.Instance.IsActive);
        // Without a manager the left side is null, which differs from the mode and gives the
        // expected false.
        Assert.Equal(offered, LayoutManager.Instance?.LayoutMenu == mode);
    }

    [Fact]
    public void Leaving_the_AR_scene_empties_the_layouts_history_so_that_the_next_layout_starts_without_it()
    {
        using var rig = new App.Tests.Inspect.ARScreenRig();
        rig.App.SelectedDisplayExperienceData = new ExperienceData { Experience = new Experience { Name = "x", Type = AdditionalFileHelper.ExpNameFactoryLayout } };
        new SceneObject("Layout Experience").AddComponent<LayoutManager>().Initialise();
        rig.Hub.InteractionModes.OfType<InteractionLayout>().Single()._alwaysHide = false;
        rig.InitialiseModes();
        var undo = UndoManager.Instance;
        // One action and one remembered transform are stored, because leaving the scene has to
        // clear both stores.
        undo.Add(new LockAction(3));
        undo.SetTransform(3, new SceneObject("placed").Transform);
        rig.Hub.DeinitialiseInteractionModes();
        Assert.False(undo.IsActive);
        Assert.Equal(0, undo.HistoryCount);
        Assert.Null(undo.GetTransform(3));
    }
}
