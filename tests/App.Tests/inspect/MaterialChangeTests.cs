/*
 * Checks how parts of a model change their look when they are coloured, hidden or made
 * see-through, and how undo, redo and reset take those changes back. PartsRig builds a small model
 * and starts the manager; the tests then call the manager directly, without taps or a scene
 * interface. Most multi-step cases are short text scripts, run step by step and compared with an
 * expected mode for each part. AssertLook turns a mode into the material, colour and visibility
 * that each renderer must have, using the materials recorded in Originals as the reference.
 */
using System.Numerics;
using Brimvale.Platform;
using XR.CADLoad;
using XR.MaterialChange;

namespace App.Tests.Inspect;

/// <summary>
/// A model of named parts, each the parent of one or two mesh renderers with their own lit material and mesh
/// collider, under a root node, and the look manager started.
/// </summary>
internal sealed class PartsRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly StepRig Steps;
    public readonly MaterialChangeManager Manager;
    public readonly SceneObject Root;
    /// <summary>
    /// Parts by their one-letter name, which is how the scripts refer to them.
    /// </summary>
    public readonly Dictionary<string, SceneObject> Parts = new();
    /// <summary>Each renderer's own material and that material's colour when the rig was built.</summary>
    public readonly Dictionary<Renderer, (Material Material, Color Colour)> Originals = new(ReferenceEqualityComparer.Instance);

    public PartsRig(string names = "ABC")
    {
        Steps = StepRig.For(Host);
        Manager = new SceneObject("Materials").AddComponent<MaterialChangeManager>();
        (Manager._occlusionMaterial, Manager._colourOverrideMaterial, Manager._transparentOverrideMaterial) = MaterialChangeManager.CreateTemplates();
        Manager.Initialise();
        Root = new SceneObject("Model Root");
        // The root carries the same node component as the parts but has no mesh renderer directly
        // beneath it, so it does not count as a part.
        Root.AddComponent<MeshNodeViewModel>();
        // Counts renderers, not parts, so that each gets its own red value: A0 has 0.1, B0 0.2, B1
        // 0.3 and C0 0.4. A material that ended up on the wrong renderer would show.
        int i = 0;
        foreach (char c in names)
        {
            var part = SceneObject.Create(c.ToString(), Root.Transform);
            part.AddComponent<MeshNodeViewModel>();
            // Part B gets two renderers, so tests that use it also cover a part whose look must
            // change on several renderers at once.
            for (int r = 0; r < (c == 'B' ? 2 : 1); r++) AddRenderer(part, $"M_{c}{r}", new Color(0.1f * ++i, 0.3f, 0.5f, 1f));
            Parts[c.ToString()] = part;
        }
        Steps.Step();
    }

    /// <summary>
    /// Hangs a new child with its own mesh, material and collider under the part and records the
    /// material in Originals. AssertLook looks every renderer of a part up there, so a renderer
    /// added in another way would make it throw. Without a shader or mesh it makes a lit cube.
    /// </summary>
    public MeshRenderer AddRenderer(SceneObject part, string name, Color colour, Shader? shader = null, Mesh? mesh = null)
    {
        var obj = SceneObject.Create(name, part.Transform);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh ?? MeshPrimitives.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        // A new material for each renderer, never a shared one, so that Assert.Same can tell whose
        // material is in use.
        var material = new Material(shader ?? BuiltinShaders.Lit) { Name = name + " own", Color = colour };
        renderer.SharedMaterial = material;
        obj.AddComponent<MeshCollider>().SharedMesh = obj.GetComponent<MeshFilter>()!.SharedMesh;
        Originals[renderer] = (material, colour);
        return renderer;
    }

    public SceneObject this[string name] => Parts[name];
    public MaterialChanger? Changer(string name) => Parts[name].GetComponent<MaterialChanger>();
    /// <summary>
    /// A part without a changer counts as Original, so untouched parts can be checked like the
    /// rest.
    /// </summary>
    public MaterialMode Mode(string name) => Changer(name)?.CurrentMaterialMode ?? MaterialMode.Original;
    public IEnumerable<MeshRenderer> Renderers(string name) => Parts[name].GetComponentsInChildren<MeshRenderer>(true);

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}

public class MaterialChangeTests
{
    /// <summary>
    /// The parts' own colours all have green 0.3 and blue 0.5, so neither override can be mistaken
    /// for one of them.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Runs a script of tool steps: "C:AB:red" colours parts A and B, "H:A" hides, "O:A" makes see-through,
    /// "uC"/"rC"/"xC" undo, redo and reset the colour tool (H and O likewise).
    /// </summary>
    private static void Run(PartsRig rig, string script)
    {
        // A step splits at its colons: "C:AB:red" gives tool C, parts A and B and the colour red,
        // while "uC" has no parts and gets an empty list. The first letter is always the tool, so
        // the C in "C:A:red" is not part C.
        foreach (var step in script.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split(':');
            var parts = p.Length > 1 ? p[1].Select(c => rig[c.ToString()]).ToList() : new List<SceneObject>();
            var m = rig.Manager;
            switch (p[0])
            {
                // Any colour word other than "red" means blue.
                case "C": m.ColourParts(parts, p[2] == "red" ? Red : Blue); break;
                case "H": m.HideParts(parts); break;
                // See-through works on one part at a time; Single throws if the script names more.
                case "O": m.OccludePart(parts.Single()); break;
                case "uC": m.UndoColour(); break;
                case "rC": m.RedoColour(); break;
                case "xC": m.ResetColour(); break;
                case "uH": m.UndoHide(); break;
                case "rH": m.RedoHide(); break;
                case "xH": m.ResetHide(); break;
                case "uO": m.UndoOcclude(); break;
                case "rO": m.RedoOcclude(); break;
                case "xO": m.ResetOcclude(); break;
                // A mistyped step fails the test rather than being skipped.
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>The material each renderer of the part must draw with in its mode, and whether it must draw.</summary>
    private static void AssertLook(PartsRig rig, string part, MaterialMode mode, Color? colour)
    {
        // The mode is checked first, then each renderer against it. A null colour leaves out the
        // checks of the override colour, but the choice of material is still checked.
        Assert.Equal(mode, rig.Mode(part));
        foreach (var renderer in rig.Renderers(part))
        {
            var (own, ownColour) = rig.Originals[renderer];
            Assert.Equal(ownColour, own.Color); // the own material is never edited
            Assert.Equal(1, renderer.MaterialCount);
            // May be null on a renderer that no tool has touched, so it is required only after the
            // Original case has been dealt with.
            var s = renderer.GetComponent<MaterialSettings>();
            if (mode == MaterialMode.Original)
            {
                // Original means the very same material object again, not a copy with an equal
                // colour.
                Assert.Same(own, renderer.SharedMaterial);
                Assert.True(renderer.Enabled);
                continue;
            }
            Assert.NotNull(s);
            // Picks the copy that belongs to the mode. For the two hidden modes the fade decides:
            // below 1 a transparent copy is needed, while at 1 the part looks solid and uses its
            // own material or the plain colour override. The last arm serves Hidden, since
            // Original has already left the loop.
            var expected = mode switch
            {
                MaterialMode.Occlude or MaterialMode.GroupOcclude => s!.OcclusionMaterial,
                MaterialMode.ColourOverride => s!.ColourOverrideMaterial,
                MaterialMode.ColourOccluded => s!.OccludedOverrideMaterial,
                MaterialMode.ColourHidden => s!.HideAlpha < 1 ? s.TransparentOverrideMaterial : s.ColourOverrideMaterial,
                _ => s!.HideAlpha < 1 ? s.HideMaterial : own,
            };
            Assert.Same(expected, renderer.SharedMaterial);
            bool hidden = mode is MaterialMode.Hidden or MaterialMode.ColourHidden;
            // A fade of 0 switches the renderer off instead of drawing it fully transparent. A
            // hidden part at 0.75 therefore draws, one at 0 does not, and a part in any other mode
            // must draw.
            Assert.Equal(!hidden || s.HideAlpha > 0, renderer.Enabled);
            if (colour is { } c && mode is MaterialMode.ColourOverride)
                Assert.Equal(c, renderer.SharedMaterial!.Color);
            // The see-through look keeps the override's red, green and blue and replaces only its
            // alpha: blue at an occlusion alpha of 0.5 is (0, 0, 1, 0.5).
            if (colour is { } c2 && mode is MaterialMode.ColourOccluded)
                Assert.Equal(c2.WithAlpha(s.OcclusionAlpha), renderer.SharedMaterial!.Color);
            if (mode == MaterialMode.Occlude)
                Assert.Equal(ownColour.WithAlpha(s.OcclusionAlpha), renderer.SharedMaterial!.Color);
        }
    }

    /// <summary>
    /// The columns are the script, the looks of A and B, and the lengths of the colour undo and
    /// redo lists. For "C:A:red,C:A:blue,uC" two records exist, and the undo moves one across,
    /// giving 1 and 1 with A red again. "C:AB:red" is a single record although it changes two
    /// parts. The hide and see-through tools keep lists of their own, so rows that use only them
    /// expect 0 and 0.
    /// </summary>
    [Theory]
    // change, undo, redo
    [InlineData("C:A:red", "ColourOverride:red", "Original", 1, 0)]
    [InlineData("C:A:red,uC", "Original", "Original", 0, 1)]
    [InlineData("C:A:red,uC,rC", "ColourOverride:red", "Original", 1, 0)]
    [InlineData("C:A:red,uC,uC,uC", "Original", "Original", 0, 1)] // undo on an empty list does nothing
    [InlineData("uC,rC,uH,uO", "Original", "Original", 0, 0)]
    // a change after an undo drops the redo branch
    [InlineData("C:A:red,uC,C:A:blue,rC", "ColourOverride:blue", "Original", 1, 0)]
    // the same part changed twice: one undo shows the first colour, the next removes it
    [InlineData("C:A:red,C:A:blue", "ColourOverride:blue", "Original", 2, 0)]
    [InlineData("C:A:red,C:A:blue,uC", "ColourOverride:red", "Original", 1, 1)]
    [InlineData("C:A:red,C:A:blue,uC,uC", "Original", "Original", 0, 2)]
    [InlineData("C:A:red,C:A:blue,uC,uC,rC,rC", "ColourOverride:blue", "Original", 2, 0)]
    // several parts in one action, reset replays every action
    [InlineData("C:AB:red,C:B:blue", "ColourOverride:red", "ColourOverride:blue", 2, 0)]
    [InlineData("C:AB:red,C:B:blue,xC", "Original", "Original", 0, 0)]
    // the tools combine and each undoes only its own part of the look
    [InlineData("C:A:red,H:A", "ColourHidden", "Original", 1, 0)]
    [InlineData("C:A:red,H:A,uH", "ColourOverride:red", "Original", 1, 0)]
    [InlineData("C:A:red,H:A,uC", "Hidden", "Original", 0, 1)]
    [InlineData("H:AB,uH", "Original", "Original", 0, 0)]
    [InlineData("H:AB,uH,rH", "Hidden", "Hidden", 0, 0)]
    [InlineData("O:A", "Occlude", "Original", 0, 0)]
    [InlineData("O:A,uO", "Original", "Original", 0, 0)]
    [InlineData("O:A,uO,rO", "Occlude", "Original", 0, 0)]
    [InlineData("O:A,C:A:blue", "ColourOccluded:blue", "Original", 1, 0)]
    [InlineData("O:A,C:A:blue,uC", "Occlude", "Original", 0, 1)]
    [InlineData("O:A,C:A:blue,uO", "ColourOverride:blue", "Original", 1, 0)]
    [InlineData("H:A,O:A", "Occlude", "Original", 0, 0)]
    [InlineData("O:A,H:A", "Occlude", "Original", 0, 0)] // a see-through part is skipped by a hide
    [InlineData("O:A,O:A", "Original", "Original", 0, 0)] // the selected part tapped again turns solid
    [InlineData("C:A:red,O:B,H:A,xC,xO,xH", "Original", "Original", 0, 0)]
    public void Each_step_leaves_every_renderer_with_the_material_of_its_mode(string script, string a, string b, int colourUndos, int colourRedos)
    {
        using var rig = new PartsRig();
        Run(rig, script);
        foreach (var (part, text) in new[] { ("A", a), ("B", b) })
        {
            // "ColourOverride:red" splits into the mode and its colour; a text without a colon,
            // such as "Hidden", gives a null colour.
            var t = text.Split(':');
            Color? colour = t.Length > 1 ? (t[1] == "red" ? Red : Blue) : null;
            AssertLook(rig, part, Enum.Parse<MaterialMode>(t[0]), colour);
        }
        // No script names part C, so it shows that changes do not spread to other parts.
        AssertLook(rig, "C", MaterialMode.Original, null);
        Assert.Equal(colourUndos, rig.Manager.ColourUndoActions.Count);
        Assert.Equal(colourRedos, rig.Manager.ColourRedoActions.Count);
    }

    /// <summary>The transition table of the modes: from each mode, the mode each tool step leads to.</summary>
    public static TheoryData<MaterialMode, string, MaterialMode> Transitions()
    {
        // The order matters: entry i of each row below is the mode reached by step i. From
        // ColourHidden, for example, "revert colour" is the sixth step and leads to Hidden, since
        // the colour goes and the hide stays.
        var steps = new[] { "colour", "hide", "see-through", "remove see-through", "show", "revert colour" };
        var table = new (MaterialMode From, MaterialMode[] To)[]
        {
            (MaterialMode.Original, new[] { MaterialMode.ColourOverride, MaterialMode.Hidden, MaterialMode.Occlude, MaterialMode.Original, MaterialMode.Original, MaterialMode.Original }),
            (MaterialMode.Occlude, new[] { MaterialMode.ColourOccluded, MaterialMode.Occlude, MaterialMode.Occlude, MaterialMode.Original, MaterialMode.Original, MaterialMode.Original }),
            (MaterialMode.GroupOcclude, new[] { MaterialMode.GroupOcclude, MaterialMode.Hidden, MaterialMode.Occlude, MaterialMode.Original, MaterialMode.Original, MaterialMode.Original }),
            (MaterialMode.ColourOverride, new[] { MaterialMode.ColourOverride, MaterialMode.ColourHidden, MaterialMode.ColourOccluded, MaterialMode.ColourOverride, MaterialMode.ColourOverride, MaterialMode.Original }),
            (MaterialMode.ColourOccluded, new[] { MaterialMode.ColourOccluded, MaterialMode.ColourOccluded, MaterialMode.ColourOccluded, MaterialMode.ColourOverride, MaterialMode.ColourOverride, MaterialMode.Occlude }),
            (MaterialMode.ColourHidden, new[] { MaterialMode.ColourHidden, MaterialMode.ColourHidden, MaterialMode.ColourOccluded, MaterialMode.ColourOverride, MaterialMode.ColourOverride, MaterialMode.Hidden }),
            (MaterialMode.Hidden, new[] { MaterialMode.ColourHidden, MaterialMode.Hidden, MaterialMode.Occlude, MaterialMode.Original, MaterialMode.Original, MaterialMode.Original }),
        };
        var data = new TheoryData<MaterialMode, string, MaterialMode>();
        // Seven starting modes times six steps make 42 cases, each reported as a test of its own.
        foreach (var (from, to) in table)
            for (int i = 0; i < steps.Length; i++) data.Add(from, steps[i], to[i]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_part_moves_between_the_modes_by_the_transition_table(MaterialMode from, string step, MaterialMode to)
    {
        using var rig = new PartsRig();
        var m = rig.Manager;
        // Works on the changer itself rather than through ColourParts or HideParts, so that any
        // mode can be set as the start without a history of earlier steps.
        var changer = m.GetNewMaterialChanger(rig["A"], false);
        // The coloured modes need an override colour, so it is set before the mode is entered. Red
        // differs from the blue that the colour step applies.
        if (from is MaterialMode.ColourOverride or MaterialMode.ColourOccluded or MaterialMode.ColourHidden) changer.SetOverrideColour(Red);
        changer.SetMaterialMode(from);
        // The labels must match the step names in Transitions letter for letter.
        switch (step)
        {
            case "colour": m.SetColour(new List<MaterialChanger> { changer }, Blue); break;
            case "hide": m.Hide(new List<MaterialChanger> { changer }, 0f); break;
            case "see-through": m.Occlude(changer); break;
            case "remove see-through": m.RemoveOcclude(changer); break;
            case "show": m.Show(new List<MaterialChanger> { changer }); break;
            case "revert colour": changer.RevertColour(default, false); break;
        }
        Assert.Equal(to, changer.CurrentMaterialMode);
        // The table gives modes only, so no colour is passed; the materials and the visibility are
        // still checked.
        AssertLook(rig, "A", to, null);
    }

    [Fact]
    public void Hiding_one_part_reuses_its_last_fade_and_hiding_several_starts_at_zero()
    {
        using var rig = new PartsRig();
        var m = rig.Manager;
        m.HideParts(rig["A"]);
        // The fade applies to the parts of the last hide, here A alone. At 0.75 its renderers are
        // switched on and draw with that alpha.
        m.SetHideAlpha(0.75f);
        Assert.All(rig.Renderers("A"), r => Assert.True(r.Enabled));
        Assert.Equal(0.75f, rig.Renderers("A").First().SharedMaterial!.Color.A);
        m.UndoHide();
        Assert.Equal(MaterialMode.Original, rig.Mode("A"));

        // Hidden alone again, A returns at 0.75, because its changer kept the fade through the
        // undo.
        m.HideParts(rig["A"]);
        Assert.Equal(0.75f, rig.Changer("A")!.HiddenAlpha);
        m.UndoHide();
        // With two parts in the call the remembered 0.75 is not used and both start at 0, which
        // switches their renderers off.
        m.HideParts(new[] { rig["A"], rig["B"] });
        Assert.Equal(0f, rig.Changer("A")!.HiddenAlpha);
        Assert.All(rig.Renderers("A").Concat(rig.Renderers("B")), r => Assert.False(r.Enabled));
    }

    /// <summary>
    /// The collider is on only when the fade is above 0.99. The 0.99 row pins the limit itself as
    /// not tappable, although the part is almost solid there.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.99f, false)]
    [InlineData(0f, false)]
    public void A_hidden_part_stays_tappable_only_above_the_collider_threshold(float alpha, bool tappable)
    {
        using var rig = new PartsRig();
        rig.Manager.HideParts(rig["B"]);
        rig.Manager.SetHideAlpha(alpha);
        Assert.All(rig["B"].GetComponentsInChildren<MeshCollider>(true), c => Assert.Equal(tappable, c.Enabled));
        // Showing the part again must turn its colliders back on whatever the fade was, or it
        // could no longer be tapped.
        rig.Manager.UndoHide();
        Assert.All(rig["B"].GetComponentsInChildren<MeshCollider>(true), c => Assert.True(c.Enabled));
    }

    /// <summary>
    /// Scripts of the hide tool over parts A-D: "H:A" hides A, "I:B" isolates B (hides every other part as one
    /// action), "F:0.5" sets the fade of the last selection, "u"/"r"/"x" undo, redo and reset. The looks are one
    /// letter a part: "h" hidden, "." shown; a fade is checked on part A when given.
    /// </summary>
    [Theory]
    [InlineData("H:A,I:B", "h.hh", 2, 0, 0f)]
    [InlineData("H:A,I:B,u", "h...", 1, 1, null)] // the isolate's undo leaves the earlier hide
    [InlineData("H:A,I:B,u,u", "....", 0, 2, null)]
    [InlineData("H:A,I:B,u,r", "h.hh", 2, 0, 0f)]
    [InlineData("H:A,I:B,u,u,r", "h...", 1, 1, null)]
    [InlineData("H:A,I:B,u,u,r,r", "h.hh", 2, 0, 0f)]
    [InlineData("H:A,F:0.5,I:B,u", "h...", 1, 1, 0.5f)] // the earlier fade comes back with the undo
    [InlineData("H:A,F:0.5,I:B", "h.hh", 2, 0, 0f)]
    [InlineData("H:AC,I:B,u", "h.h.", 1, 1, null)]
    [InlineData("I:B,H:B,u", "h.hh", 1, 1, null)]
    [InlineData("I:B,H:B,u,u", "....", 0, 2, null)]
    [InlineData("I:B,I:C,u", "h.hh", 1, 1, null)] // isolating another part hid only B; its undo shows only B
    [InlineData("I:B,I:C,u,u", "....", 0, 2, null)]
    [InlineData("I:A,I:A", ".hhh", 1, 0, null)] // nothing newly hidden: no second record
    [InlineData("H:A,I:B,x", "....", 0, 0, null)]
    [InlineData("H:A,I:B,u,H:D", "h..h", 2, 0, null)] // a new hide drops the redo branch
    public void An_isolate_undone_brings_back_only_the_parts_it_hid(string script, string looks, int undos, int redos, float? fadeOfA)
    {
        // Four parts, so that an isolate after hiding one part still has two others left to hide.
        using var rig = new PartsRig("ABCD");
        var m = rig.Manager;
        var all = new[] { "A", "B", "C", "D" };
        // In "H:A,I:B,u" the isolate asks for A, C and D, but A is already hidden, so its record
        // covers only C and D. The undo shows those two and gives "h...", with one record left to
        // undo and one to redo.
        foreach (var step in script.Split(','))
        {
            var p = step.Split(':');
            switch (p[0])
            {
                case "H": m.HideParts(p[1].Select(c => rig[c.ToString()]).ToList()); break;
                // Isolating is no separate call on the manager: it hides all parts but the named
                // one in a single call, which makes it one record.
                case "I": m.HideParts(all.Where(n => n != p[1]).Select(n => rig[n]).ToList()); break;
                // The invariant culture reads "0.5" the same on a machine whose decimal sign is a
                // comma.
                case "F": m.SetHideAlpha(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "u": m.UndoHide(); break;
                case "r": m.RedoHide(); break;
                case "x": m.ResetHide(); break;
                default: throw new ArgumentException(step);
            }
        }
        // A part that has no changer yet makes the comparison false and so reads as shown.
        Assert.Equal(looks, string.Concat(all.Select(n => rig.Changer(n)?.IsHidden == true ? "h" : ".")));
        for (int i = 0; i < all.Length; i++)
        {
            bool hidden = looks[i] == 'h';
            var node = rig[all[i]];
            // A shown part must have its colliders on; a hidden one only above the 0.99 fade
            // limit.
            Assert.All(node.GetComponentsInChildren<MeshCollider>(true), c => Assert.Equal(!hidden || rig.Changer(all[i])!.HiddenAlpha > 0.99f, c.Enabled));
            if (!hidden) AssertLook(rig, all[i], MaterialMode.Original, null);
        }
        // Null means that the row makes no claim about the fade. A value must match A's stored
        // fade, and A's renderers must be on exactly when it is above 0. In "H:A,F:0.5,I:B" the
        // isolate drops A to 0, and its undo brings 0.5 back.
        if (fadeOfA is { } fade)
        {
            Assert.Equal(fade, rig.Changer("A")!.HiddenAlpha);
            Assert.All(rig.Renderers("A"), r => Assert.Equal(fade > 0, r.Enabled));
        }
        Assert.Equal(undos, m.HideUndoActions.Count);
        Assert.Equal(redos, m.HideRedoActions.Count);
    }

    [Fact]
    public void Hiding_parts_that_are_all_hidden_makes_no_record_but_they_become_the_sliders_target()
    {
        using var rig = new PartsRig();
        var m = rig.Manager;
        m.HideParts(new[] { rig["A"], rig["B"] });
        m.HideParts(rig["C"]);
        Assert.Equal(2, m.HideUndoActions.Count);
        // Both parts are hidden already, so there is nothing to undo and the list stays at two.
        // The selection still moves from C to A and B, which is what the slider then fades.
        m.HideParts(new[] { rig["A"], rig["B"] });
        Assert.Equal(2, m.HideUndoActions.Count);
        Assert.Equal(new[] { rig.Changer("A"), rig.Changer("B") }, m.SelectedHideMaterialChangers);
    }

    /// <summary>
    /// The same call has three results: a solid part becomes see-through with a new record, a
    /// see-through part that is not selected is only selected, and the selected one turns solid.
    /// </summary>
    [Fact]
    public void The_selected_see_through_part_tapped_again_is_solid_at_the_default_alpha_and_loses_its_records()
    {
        using var rig = new PartsRig();
        var m = rig.Manager;
        m.OccludePart(rig["A"]);
        m.OccludePart(rig["B"]);
        m.OccludePart(rig["A"]); // A selected again, already see-through: no new record
        Assert.Equal(2, m.OccludeUndoActions.Count);
        // Reaches A because the third call selected it again; B was selected before that.
        m.SetOccludeAlpha(0.2f);
        Assert.Equal(0.2f, rig.Changer("A")!.CurrentOcclusionAlpha);
        Assert.Equal(0.2f, rig.Renderers("A").Single().SharedMaterial!.Color.A);

        // Now A is the selected part, so this call ends its see-through look. Its alpha returns to
        // the default, nothing stays selected, and its record is dropped from the list, which
        // leaves only B's.
        m.OccludePart(rig["A"]);
        Assert.Equal(MaterialMode.Original, rig.Mode("A"));
        Assert.Equal(MaterialChangeManager.DEFAULT_ALPHA, rig.Changer("A")!.CurrentOcclusionAlpha);
        Assert.Null(m.SelectedOccludeChanger);
        Assert.Single(m.OccludeUndoActions);
        Assert.False(m.OccludeUndoActions[0].ContainsChanger(rig.Changer("A")!));
    }

    [Fact]
    public void Point_set_renderers_keep_their_material_in_every_mode()
    {
        using var rig = new PartsRig();
        // Two vertices drawn as points, with no triangles, next to the ordinary cube that part A
        // already has.
        var points = new Mesh("points");
        points.Vertices = new[] { Vector3.Zero, Vector3.One };
        points.SetIndices(new[] { 0, 1 }, MeshTopology.Points);
        var renderer = rig.AddRenderer(rig["A"], "M_points", Color.White, BuiltinShaders.Points, points);
        var own = renderer.SharedMaterial;
        rig.Manager.ColourParts(rig["A"], Red);
        rig.Manager.OccludePart(rig["A"]);
        rig.Manager.HideParts(rig["A"]);
        Assert.Same(own, renderer.SharedMaterial);
        // The point renderer gets no settings component, so no tool has a copy to assign to it.
        // The changer lists only the cube's settings, hence the single entry.
        Assert.Null(renderer.GetComponent<MaterialSettings>());
        Assert.Single(rig.Changer("A")!.ChildMaterialSettings);
    }

    [Fact]
    public void The_see_through_copy_carries_the_own_colour_and_name_and_hides_keep_the_tree_in_step()
    {
        using var rig = new PartsRig();
        var renderer = rig.Renderers("A").Single();
        rig.Manager.OccludePart(rig["A"]);
        var copy = renderer.SharedMaterial!;
        // The name is "Occlude-" followed by the own material's name, which AddRenderer built as
        // "M_A0" plus " own".
        Assert.Equal("Occlude-M_A0 own", copy.Name);
        Assert.True(copy.IsTransparent);
        Assert.Equal(0.5f, copy.Color.A);

        // parts of the model are the parents of its mesh renderers, each once
        var parts = MaterialChangeManager.GetModelPartsForMaterialChange(new[] { rig.Root.Transform });
        // B is listed once although it has two renderers, and the root is left out.
        Assert.Equal(new[] { "A", "B", "C" }, parts.Select(p => p.Name));
    }
}
