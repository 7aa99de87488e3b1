/*
 * Tests how the event system turns pointer and key input into events on UI objects: which object
 * is hit, the order of enter, press, click and drag, and how selection moves. A test places images
 * or buttons in a UITestScene, scripts the input and steps a frame, since events are sent while a
 * frame runs. Objects carrying the nested Recorder log what reaches them, so order can be asserted
 * as a list of words. Hit tests through RaycastAll and changes to a button's state are checked
 * directly, without a frame in between.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Handles clicks as well as drags, so an object with it is the target of both. It keeps its
    /// own Events list, unlike the recorder with Calls that TestObjects builds.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Kept in order of arrival; tests compare the whole list or look at its last entry.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void Press_and_release_over_a_target_clicks_it()
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("Target", ui.Root, new Vector2(100, 100), Color.White);
        var rec = image.SceneObject.AddComponent<Recorder>();
        ui.Click(UITestScene.CentreOf(image.RectTransform));
        // Up comes before click, and no exit follows because the pointer stays over the image
        // after release.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Events);
        Assert.True(ui.Events.IsPointerOverGameObject(0));
        // The move alone, with nothing pressed, has to produce the exit.
        ui.Input.SetPointer(new Vector2(5, 5), false);
        ui.Step();
        Assert.Equal("exit", rec.Events[^1]);
        Assert.False(ui.Events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void Release_elsewhere_does_not_click()
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("Target", ui.Root, new Vector2(100, 100), Color.White);
        var rec = image.SceneObject.AddComponent<Recorder>();
        ui.Input.SetPointer(UITestScene.CentreOf(image.RectTransform), true);
        ui.Step();
        // The release still goes to the object that was pressed, so "up" arrives, but a click
        // needs the pointer to be over that object as well.
        ui.Input.SetPointer(new Vector2(5, 5), false);
        ui.Step();
        Assert.DoesNotContain("click", rec.Events);
        Assert.Contains("up", rec.Events);
    }

    [Fact]
    public void The_topmost_target_takes_the_pointer_and_the_event_bubbles_to_a_handler_above()
    {
        using var ui = new UITestScene();
        // Back, Front and Inner share one centre. Later siblings lie above earlier ones and
        // children above their parent, which gives the hit order Inner, Front, Back.
        var back = UIFactory.CreateImage("Back", ui.Root, new Vector2(200, 200), Color.White);
        var backRec = back.SceneObject.AddComponent<Recorder>();
        var front = UIFactory.CreateImage("Front", ui.Root, new Vector2(100, 100), Color.White);
        var frontParentRec = front.SceneObject.AddComponent<Recorder>();
        // Inner has no handler of its own, so the click climbs to its parent Front. Back is also
        // under the pointer but is a sibling, not an ancestor, and must hear nothing.
        var inner = UIFactory.CreateImage("Inner", front.Transform, new Vector2(50, 50), Color.White);
        var hits = ui.Events.RaycastAll(UITestScene.CentreOf(inner.RectTransform));
        Assert.Equal(new[] { "Inner", "Front", "Back" }, hits.Select(h => h.GameObject.Name));
        ui.Click(UITestScene.CentreOf(inner.RectTransform));
        Assert.Contains("click", frontParentRec.Events);
        Assert.Empty(backRec.Events);
    }

    [Fact]
    public void Canvas_groups_and_masks_stop_raycasts()
    {
        using var ui = new UITestScene();
        var panel = UIFactory.CreateImage("Panel", ui.Root, new Vector2(200, 200), Color.White);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var centre = UITestScene.CentreOf(panel.RectTransform);
        // Shows that the panel is hit at first, so the empty result below is due to the group.
        Assert.Single(ui.Events.RaycastAll(centre));
        group.BlocksRaycasts = false;
        Assert.Empty(ui.Events.RaycastAll(centre));
        group.BlocksRaycasts = true;
        // Takes the panel itself out of the hit test, so that what follows counts hits on Big
        // alone.
        panel.RaycastTarget = false;
        var mask = UIFactory.CreateRect("Mask", ui.Root, new Vector2(50, 50));
        mask.SceneObject.AddComponent<RectMask>();
        // Big reaches 150 from the centre but the mask just 25. The point 60 to the right is
        // therefore inside Big yet cut off by the mask.
        var big = UIFactory.CreateImage("Big", mask, new Vector2(300, 300), Color.White);
        Assert.Single(ui.Events.RaycastAll(centre));
        Assert.Empty(ui.Events.RaycastAll(centre + new Vector2(60, 0)));
    }

    [Fact]
    public void Drag_starts_after_the_threshold_and_ends_on_release()
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("Target", ui.Root, new Vector2(300, 300), Color.White);
        var rec = image.SceneObject.AddComponent<Recorder>();
        var c = UITestScene.CentreOf(image.RectTransform);
        ui.Input.SetPointer(c, true);
        ui.Step();
        // 5 is still within the threshold and 20 is past it, so the drag must begin at the second
        // move and not the first.
        ui.Input.SetPointer(c + new Vector2(5, 0), true);
        ui.Step();
        Assert.DoesNotContain("begin", rec.Events);
        ui.Input.SetPointer(c + new Vector2(20, 0), true);
        ui.Step();
        Assert.Contains("begin", rec.Events);
        Assert.Contains("drag", rec.Events);
        ui.Input.SetPointer(c + new Vector2(20, 0), false);
        ui.Step();
        // The end of the drag is reported last, after the release and the click.
        Assert.Equal("end", rec.Events[^1]);
        // the press and the drag are on the same object: it still gets its click
        Assert.Contains("click", rec.Events);
    }

    [Fact]
    public void A_lifted_finger_exits_and_releases()
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("Target", ui.Root, new Vector2(100, 100), Color.White);
        var rec = image.SceneObject.AddComponent<Recorder>();
        ui.Input.SetPointer(3, UITestScene.CentreOf(image.RectTransform), true);
        ui.Step();
        // The finger vanishes without a frame in which it is merely up. That counts as a release
        // over the image, so the click is kept, and the exit follows because the pointer no longer
        // exists.
        ui.Input.RemovePointer(3);
        ui.Step();
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.Events);
    }

    [Fact]
    public void Button_clicks_only_while_interactable()
    {
        using var ui = new UITestScene();
        var button = UIFactory.CreateButton("B", ui.Root, "OK", new Vector2(100, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(UITestScene.CentreOf(button.RectTransform!));
        Assert.Equal(1, clicks);
        // Clicking a button also selects it.
        Assert.Same(button.SceneObject, ui.Events.CurrentSelectedGameObject);
        // Disabling drops the selection at once, without waiting for a frame.
        button.Interactable = false;
        Assert.Null(ui.Events.CurrentSelectedGameObject);
        ui.Click(UITestScene.CentreOf(button.RectTransform!));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        // The button's own flag is on again, yet a group on the same object can veto it.
        // IsInteractable combines the two, and clicks obey the result.
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        ui.Click(UITestScene.CentreOf(button.RectTransform!));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_tint_follows_its_state()
    {
        using var ui = new UITestScene();
        var button = UIFactory.CreateButton("B", ui.Root, "OK", new Vector2(100, 40));
        var colors = ColorBlock.DefaultColorBlock;
        colors.NormalColor = Color.White;
        colors.PressedColor = Color.Red;
        colors.DisabledColor = Color.Grey;
        // With no fade the tint jumps to its colour; otherwise the checks would see a mixture
        // partway through.
        colors.FadeDuration = 0;
        button.Colors = colors;
        ui.Input.SetPointer(UITestScene.CentreOf(button.RectTransform!), true);
        ui.Step();
        Assert.Equal(Color.Red, button.TargetGraphic!.CurrentTint);
        // The pointer is still held down, so this also shows that the disabled colour wins over
        // the pressed one.
        button.Interactable = false;
        Assert.Equal(Color.Grey, button.TargetGraphic.CurrentTint);
    }

    [Fact]
    public void Selection_and_navigation_neighbours()
    {
        using var ui = new UITestScene();
        var centre = UIFactory.CreateButton("Centre", ui.Root, "C", new Vector2(50, 50));
        var right = UIFactory.CreateButton("Right", ui.Root, "R", new Vector2(50, 50), new Vector2(100, 0));
        var farRight = UIFactory.CreateButton("FarRight", ui.Root, "F", new Vector2(50, 50), new Vector2(250, 0));
        var below = UIFactory.CreateButton("Below", ui.Root, "B", new Vector2(50, 50), new Vector2(0, -100));
        // Neighbours are found by position, so the buttons must be laid out first. To the right,
        // the one at 100 is nearer than the one at 250.
        ui.Step();
        Assert.Same(right, centre.FindSelectableOnRight());
        Assert.Same(below, centre.FindSelectableOnDown());
        Assert.Null(centre.FindSelectableOnUp());
        Assert.Null(centre.FindSelectableOnLeft());
        // A disabled neighbour is skipped and the search goes on to the next one in that
        // direction.
        right.Interactable = false;
        Assert.Same(farRight, centre.FindSelectableOnRight());
        // Explicit mode follows the links alone, even against geometry: up leads to the button
        // below, and right leads nowhere although FarRight is there.
        centre.Navigation = new Navigation { Mode = Navigation.NavigationMode.Explicit, SelectOnUp = below };
        Assert.Same(below, centre.FindSelectableOnUp());
        Assert.Null(centre.FindSelectableOnRight());

        // arrow keys move the selection
        centre.Navigation = Navigation.DefaultNavigation;
        centre.Select();
        Assert.Same(centre.SceneObject, ui.Events.CurrentSelectedGameObject);
        ui.Input.Press(UIKey.Down);
        ui.Step();
        Assert.Same(below.SceneObject, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Pressing_empty_space_clears_the_selection()
    {
        using var ui = new UITestScene();
        var button = UIFactory.CreateButton("B", ui.Root, "OK", new Vector2(100, 40));
        // Gives the button the selection first; the click near the corner hits no control, so the
        // selection is cleared.
        button.Select();
        ui.Click(new Vector2(5, 5));
        Assert.Null(ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Two_pointers_press_two_buttons()
    {
        using var ui = new UITestScene();
        var a = UIFactory.CreateButton("A", ui.Root, "A", new Vector2(80, 40), new Vector2(-100, 0));
        var b = UIFactory.CreateButton("B", ui.Root, "B", new Vector2(80, 40), new Vector2(100, 0));
        var clicked = new List<string>();
        a.OnClick.AddListener(() => clicked.Add("A"));
        b.OnClick.AddListener(() => clicked.Add("B"));
        // Both presses fall in the same frame under different ids. Each pointer must remember its
        // own pressed button, or one press would overwrite the other.
        ui.Input.SetPointer(0, UITestScene.CentreOf(a.RectTransform!), true);
        ui.Input.SetPointer(1, UITestScene.CentreOf(b.RectTransform!), true);
        ui.Step();
        // Removing a pointer acts as its release where it last stood, so each button gets its
        // click.
        ui.Input.RemovePointer(0);
        ui.Input.RemovePointer(1);
        ui.Step();
        Assert.Equal(new[] { "A", "B" }, clicked);
    }

    [Fact]
    public void Instantiated_buttons_keep_their_bindings_on_their_own_copies()
    {
        using var ui = new UITestScene();
        var template = UIFactory.CreateButton("Template", ui.Root, "T", new Vector2(80, 40), new Vector2(-100, 0));
        var counter = template.SceneObject.AddComponent<ClickCounter>();
        // The listener's target is a component on the button's own object, so a copy has a
        // matching component to be bound to instead.
        template.OnClick.AddListener(counter.Count);
        var copyObj = SceneObject.Instantiate(template.SceneObject, ui.Root);
        var copy = copyObj.GetComponent<Button>()!;
        ((RectTransform)copyObj.Transform).AnchoredPosition = new Vector2(100, 0);
        // Adding a listener to the copy must leave the template's count at 1, which shows that the
        // two do not share a list.
        copy.OnClick.AddListener(() => { });
        Assert.Equal(1, template.OnClick.ListenerCount);
        // The copy was moved away from the template, and the frame lets its new place take effect
        // before it is clicked.
        ui.Step();
        ui.Click(UITestScene.CentreOf(copy.RectTransform!));
        // The copied binding must call the counter on the copy. If it still pointed at the
        // template's counter, these two numbers would be swapped.
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copyObj.GetComponent<ClickCounter>()!.Clicks);
    }

    /// <summary>
    /// Instantiate gives the copy its own instance, so the two counts show whose listener ran.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int Clicks;
        public void Count() => Clicks++;
    }
}
