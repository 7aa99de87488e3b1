/*
 * Tests how objects and components are found in the hierarchy, which layer numbers are accepted,
 * and what copying an object tree does. The searches are run with part of the tree inactive,
 * because the plain forms skip inactive objects and the others include them. The copy test uses a
 * component with a reference, a value and a counter to tell copied state from state that is
 * redirected or added.
 */
using Brimvale.Platform;

namespace Platform.Tests.Scene;

public class SceneObjectTests
{
    /// <summary>
    /// The public fields are what a copy carries over. Awakes counts wake-ups and is copied as
    /// well, so a copy starts from the template's count.
    /// </summary>
    private sealed class Linked : Component
    {
        public SceneObject? Target;
        public int Value;
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Find_by_name_skips_inactive_objects_unless_asked_and_paths_start_at_a_root()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var panel = SceneObject.Create("Panel", root.Transform);
        var button = SceneObject.Create("Button", panel.Transform);
        panel.SetActive(false);

        Assert.Null(SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.FindIncludingInactive("Button"));
        // The button's own switch is on, but its inactive parent hides it from a path search just
        // as from a search by name.
        Assert.Null(SceneObject.Find("Root/Panel/Button"));
        Assert.Same(button, SceneObject.FindIncludingInactive("Root/Panel/Button"));
        // Panel exists but is not a root, so a path that begins with it finds nothing even with
        // inactive objects included.
        Assert.Null(SceneObject.FindIncludingInactive("Panel/Button"));
        panel.SetActive(true);
        Assert.Same(button, SceneObject.Find("Root/Panel/Button"));
    }

    [Fact]
    public void Component_searches_go_depth_first_and_include_inactive_objects_only_when_asked()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("R");
        var a = SceneObject.Create("A", root.Transform);
        var a1 = SceneObject.Create("A1", a.Transform);
        var b = SceneObject.Create("B", root.Transform);
        foreach (var o in new[] { root, a, a1, b }) o.AddComponent<Host>();
        a1.SetActive(false);

        // A1 comes before B when included, because A's subtree is finished before A's sibling is
        // visited.
        Assert.Equal(new[] { "R", "A", "B" }, root.GetComponentsInChildren<Host>().Select(h => h.Name));
        Assert.Equal(new[] { "R", "A", "A1", "B" }, root.GetComponentsInChildren<Host>(true).Select(h => h.Name));
        // The upward search begins at the object itself. With inactive objects included it stops
        // at A1; without them it passes over A1 and finds the component on A.
        Assert.Same(a1.GetComponent<Host>(), a1.GetComponentInParent<Host>(true));
        Assert.Same(a.GetComponent<Host>(), a1.GetComponentInParent<Host>());
    }

    /// <summary>
    /// The values are the nearest ones outside each end of the range; 31 is then accepted as the
    /// highest layer.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("O");
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = layer);
        obj.Layer = 31;
        Assert.Equal(31, obj.Layer);
    }

    [Fact]
    public void A_copy_has_its_own_components_whose_references_inside_the_copy_point_into_the_copy()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Template");
        var child = SceneObject.Create("Child", template.Transform);
        var outside = new SceneObject("Outside");
        var link = template.AddComponent<Linked>();
        link.Target = child;
        link.Value = 5;
        var link2 = child.AddComponent<Linked>();
        // One reference points inside the copied tree and one outside it. The first must lead to
        // the new child, while the second must keep its target.
        link2.Target = outside;

        var copy = SceneObject.Instantiate(template);
        var copiedLink = copy.GetComponent<Linked>()!;
        Assert.NotSame(link, copiedLink);
        Assert.Equal(5, copiedLink.Value);
        Assert.Same(copy.Transform.Find("Child")!.SceneObject, copiedLink.Target);
        Assert.Same(outside, copy.Transform.Find("Child")!.SceneObject.GetComponent<Linked>()!.Target);
        // The template woke once, so its count is 1 and the copy's is 2.
        Assert.Equal(link.Awakes + 1, copiedLink.Awakes); // field values are copied, then the copy wakes once
        Assert.Equal("Template", copy.Name);
    }
}
