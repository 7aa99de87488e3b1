/*
 * Checks the colour, see-through and hide modes as a user meets them, with taps on a placed pump
 * model and on the panels' buttons. Most tests choose a mode through PumpRig, ask it for screen
 * points with the part under each, tap them, and compare the part's mode and materials with the
 * buttons and sliders on show. The shared MaterialChangeManager keeps the undo lists behind those
 * buttons. The hue handle's test is about legibility alone and changes no part.
 */
using System.Numerics;
using App.Tests.AR;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;
using XR;
using XR.AR;
using XR.Inspect;
using XR.MaterialChange;

namespace App.Tests.Inspect;

public class MaterialModeTests
{
    [Fact]
    public void A_tap_in_the_colour_mode_paints_the_tapped_part_and_undo_redo_and_reset_follow_the_list()
    {
        using var p = new PumpRig();
        var mode = p.Choose<InteractionColourOverride>();
        // Nothing has been changed yet, so there is nothing to undo and the button is off.
        Assert.False(mode._undoButton!.ActiveSelf);
        // Each entry pairs a screen position with the part that a tap there hits; two are needed
        // to show that an undo touches only the latest.
        var points = p.PartPoints(2);

        p.Rig.Tap(points[0].Screen);
        var part = points[0].Part;
        Assert.Equal(MaterialMode.ColourOverride, PumpRig.ModeOf(part));
        var renderer = part.GetComponentsInChildren<MeshRenderer>()[0];
        // The first preset is in use before any button is tapped.
        Assert.Equal(MaterialModePanels.PresetColours[0], renderer.SharedMaterial!.Color);
        Assert.True(mode._colourButtons[0].IsMarked);
        Assert.True(mode._undoButton.ActiveSelf && mode._resetAllButton!.ActiveSelf);

        // another preset for the second part
        p.TapUI(mode._colourButtons[4].SceneObject);
        Assert.True(mode._colourButtons[4].IsMarked && !mode._colourButtons[0].IsMarked);
        p.Rig.Tap(points[1].Screen);
        Assert.Equal(MaterialModePanels.PresetColours[4], points[1].Part.GetComponentsInChildren<MeshRenderer>()[0].SharedMaterial!.Color);

        // Only the second part goes back. Its record moves to the redo list, which makes the redo
        // button appear; redoing it empties that list and the button goes again.
        p.TapUI(mode._undoButton);
        Assert.Equal(MaterialMode.Original, PumpRig.ModeOf(points[1].Part));
        Assert.True(mode._redoButton!.ActiveSelf);
        p.TapUI(mode._redoButton);
        Assert.Equal(MaterialMode.ColourOverride, PumpRig.ModeOf(points[1].Part));
        Assert.False(mode._redoButton.ActiveSelf);
        // One reset takes back both parts, although they were painted in separate steps.
        p.TapUI(mode._resetAllButton);
        Assert.Equal(MaterialMode.Original, PumpRig.ModeOf(part));
        Assert.Equal(MaterialMode.Original, PumpRig.ModeOf(points[1].Part));
        Assert.False(mode._undoButton.ActiveSelf);
    }

    [Fact]
    public void A_tap_off_the_model_layer_changes_nothing_in_any_of_the_three_modes()
    {
        using var p = new PumpRig();
        // Built like a model part, a parent with a lit mesh renderer beneath it, so the layer is
        // what sets it apart.
        var handle = new SceneObject("Handle") { Layer = LayersManager.Instance!.Measurements };
        var mesh = SceneObject.Create("Handle Mesh", handle.Transform);
        mesh.Layer = LayersManager.Instance.Measurements;
        mesh.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit);
        var colour = p.Mode<InteractionColourOverride>();
        var occlude = p.Mode<InteractionOcclusionEdit>();
        var hide = p.Mode<InteractionTapToHide>();
        // The modes are called directly with the mesh, so each one's own check of the layer is
        // tested, not the aim of a tap.
        colour.OnObjectSelected(mesh);
        occlude.OnObjectSelected(mesh);
        hide.OnObjectSelected(mesh);
        // Looked for on the parent, since that is the object treated as the part when a mesh is
        // hit.
        Assert.Null(handle.GetComponent<MaterialChanger>());
        var manager = MaterialChangeManager.Instance!;
        Assert.Empty(manager.ColourUndoActions);
        Assert.Empty(manager.HideUndoActions);
        Assert.Empty(manager.OccludeUndoActions);
    }

    [Fact]
    public void The_hue_handle_dragged_to_the_far_left_stands_out_from_the_card_behind_it()
    {
        using var p = new PumpRig();
        var mode = p.Choose<InteractionColourOverride>();
        var picker = mode.PickerPanel!;
        p.TapUI(mode.transform("Pick Colour Button"));
        var hue = picker.Picker!._hueSlider!;
        var track = ((RectTransform)hue.Transform).WorldRect;
        // Ends 50 pixels left of the strip, so the value has to stop at its minimum and the handle
        // has to stay on the strip.
        p.Rig.Steps.Drag(p.Rig.Host.Touches, track.Center, new Vector2(track.XMin - 50, track.Center.Y), id: 8);
        Assert.Equal(hue.MinValue, hue.Value);
        var handle = hue.HandleRect!;
        Assert.True(track.Contains(handle.WorldRect.Center), $"the handle {handle.WorldRect} left its strip {track}");
        // the handle's edge against the card: at least the 3:1 a control's outline needs
        static float L(Color c)
        {
            // Turns a stored channel value into linear light, with a straight line near black and
            // a power curve above it. The sum below weighs the channels by how bright they look,
            // so white gives 1 and black 0; alpha plays no part.
            static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        }
        var edge = handle.SceneObject.GetComponent<Image>()!.Color;
        var card = picker.SceneObject.GetComponentsInChildren<Image>().Single(i => i.SceneObject.Name == "Frame").Color;
        // The larger value goes on top, so it does not matter whether the edge or the card is
        // lighter. White on black gives 1.05 / 0.05 = 21, and equal colours give 1.
        float ratio = (MathF.Max(L(edge), L(card)) + 0.05f) / (MathF.Min(L(edge), L(card)) + 0.05f);
        Assert.True(ratio >= 3f, $"the handle's edge {edge} on the card {card}: {ratio:0.0}:1");
    }

    [Fact]
    public void An_accepted_pick_that_equals_a_preset_marks_no_preset_and_a_rejected_pick_changes_nothing()
    {
        using var p = new PumpRig();
        var mode = p.Choose<InteractionColourOverride>();
        var picker = mode.PickerPanel!;
        // The colour the mode paints with, kept apart from the picker's own colour: a rejected
        // pick must leave both as they were.
        var paint = mode.CurrentColour;

        p.TapUI(mode.transform("Pick Colour Button"));
        Assert.True(picker.IsShown);
        // a drag in the saturation/value box picks a colour; rejecting puts back the opening colour
        var opening = picker.CurrentColour;
        var box = (RectTransform)picker.Picker!._svBoxSlider!.Transform;
        p.Rig.Tap(box.WorldRect.Center);
        Assert.NotEqual(opening, picker.CurrentColour);
        p.TapUI(picker.transform("Reject Button"));
        Assert.False(picker.IsShown);
        Assert.True(ColorPicker.Equal(opening, picker.CurrentColour));
        Assert.Equal(paint, mode.CurrentColour);
        Assert.Equal(InteractionColourOverride.ColourMode.PresetColour, mode.CurrentColourMode);

        // accepted, and equal to the first preset: the mode is custom and no preset is marked
        p.TapUI(mode.transform("Pick Colour Button"));
        // Set directly instead of by a tap, so that the pick equals the first preset.
        picker.Picker.CurrentColor = MaterialModePanels.PresetColours[0];
        p.TapUI(picker.transform("Accept Button"));
        Assert.Equal(InteractionColourOverride.ColourMode.Custom, mode.CurrentColourMode);
        // An equal colour is not enough to mark a preset: once a pick is accepted the mode is
        // Custom, and the custom toggle shows instead.
        Assert.All(mode.ColourButtons, b => Assert.False(b.IsMarked));
        Assert.True(mode._customToggle!.ActiveSelf);
        Assert.True(ColorPicker.Equal(MaterialModePanels.PresetColours[0], mode.CurrentColour));
    }

    [Fact]
    public void In_isolate_mode_a_tap_hides_every_other_part_in_one_step_and_one_undo_brings_them_back()
    {
        using var p = new PumpRig();
        var mode = p.Choose<InteractionTapToHide>();
        p.TapUI(mode._isolateModeToggle!.SceneObject);
        Assert.True(mode.InIsolateMode);
        var (screen, kept) = p.PartPoints(1)[0];
        var all = MaterialChangeManager.GetModelPartsForMaterialChange(XR.CADLoad.AssemblyManager.Instance.GetChildren());
        // Assert.All passes on an empty list, so the checks below would prove little if few or no
        // parts were found. The message names what was loaded.
        Assert.True(all.Count > 20, $"{all.Count} parts; root {XR.CADLoad.AssemblyManager.Instance.Root?.Name}, display {p.Pump.Name} > {string.Join(",", p.Pump.Transform.Children.Select(c => c.Name))}");

        p.Rig.Tap(screen);
        Assert.Equal(MaterialMode.Original, PumpRig.ModeOf(kept));
        // The kept part is left out by reference, so another part that happens to share its name
        // is still checked.
        Assert.All(all.Where(x => !ReferenceEquals(x, kept)), x => Assert.Equal(MaterialMode.Hidden, PumpRig.ModeOf(x)));
        // All the hidden parts share one record, which is why the single undo below is enough.
        Assert.Single(MaterialChangeManager.Instance!.HideUndoActions);
        Assert.Contains($"{kept.Name} has been kept, all other parts disabled", p.Rig.Log.At(LogLevel.Information));
        // the tap was the mode's: the model stays where it was placed
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, p.Rig.Models.CurrentModelPositionMode);

        p.TapUI(mode._undoButton!);
        Assert.All(all, x => Assert.Equal(MaterialMode.Original, PumpRig.ModeOf(x)));
        // A hide at fade 0 switches renderers off, so the undo must switch them on again as well
        // as restore the mode.
        Assert.All(all.SelectMany(x => x.GetComponentsInChildren<MeshRenderer>(true)), r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_hide_slider_snaps_to_the_nearest_step_of_the_fade_and_fades_the_hidden_part()
    {
        using var p = new PumpRig();
        var mode = p.Choose<InteractionTapToHide>();
        var (screen, part) = p.PartPoints(1)[0];
        // The slider has no part to fade until one has been hidden.
        Assert.False(mode.AlphaSlider!.SceneObject.ActiveSelf);
        p.Rig.Tap(screen);
        Assert.True(mode.AlphaSlider.SceneObject.ActiveSelf);
        Assert.Equal(0f, mode.AlphaSlider.Value);
        Assert.All(part.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));

        // 0.5 is itself a step, so it is taken unchanged and reaches the material as its alpha.
        mode.AlphaSlider.SetValueToNearestPossibleIncrement(0.5f);
        Assert.All(part.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(0.5f, r.SharedMaterial!.Color.A));
        // a stored fade between the steps shows at the nearest step
        var changer = part.GetComponent<MaterialChanger>()!;
        // Sets the fade on the changer, past the slider. The interface then has to read it back,
        // and 0.6 lands on the step at 0.5.
        changer.HideMaterialChanger(0.6f);
        mode.UpdateInterface();
        Assert.Equal(0.5f, mode.AlphaSlider.Value);
    }

    [Fact]
    public void The_see_through_slider_follows_the_selected_part_and_disappears_when_it_is_tapped_again()
    {
        using var p = new PumpRig();
        var mode = p.Choose<InteractionOcclusionEdit>();
        var (screen, part) = p.PartPoints(1)[0];
        p.Rig.Tap(screen);
        Assert.Equal(MaterialMode.Occlude, PumpRig.ModeOf(part));
        Assert.True(mode.AlphaSlider!.SceneObject.ActiveSelf);
        // A newly chosen part starts half transparent, and the slider takes that value from it.
        Assert.Equal(0.5f, mode.AlphaSlider.Value);
        mode.AlphaSlider.Value = 0.3f;
        // Compared to three decimals, as 0.3 has no exact binary form.
        Assert.Equal(0.3f, part.GetComponentsInChildren<MeshRenderer>()[0].SharedMaterial!.Color.A, 3);

        // the see-through part is still hit by the ray: tapping it again turns it solid
        p.Rig.Tap(screen);
        Assert.Equal(MaterialMode.Original, PumpRig.ModeOf(part));
        Assert.False(mode.AlphaSlider.SceneObject.ActiveSelf);
        // Turning the part solid also removed its record, and it was the only one, so there is
        // nothing left to undo.
        Assert.False(mode._undoButton!.ActiveSelf);
    }
}
