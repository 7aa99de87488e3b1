/*
 * Runs a UINavigationManager inside a headless host and checks which control ends up selected
 * after Tab, Enter, or a panel opening or closing. xUnit creates a new instance for each test, so
 * the constructor builds a fresh canvas, event system and manager, and Dispose ends the host. A
 * test then makes buttons, wires them with Link, sets the starting selection, sends a key through
 * Press and reads the outcome from Selected. The event system holds the shared state: the manager
 * changes its selection and the tests read it back.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;

namespace App.Tests.AppShell.Input;

public sealed class UINavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;
    private readonly EventSystem _events;
    private readonly UINavigationManager _navigation;
    private readonly Button _startDefault;
    /// <summary>
    /// Read before the constructor clears the selection, because the start-up choice could not be
    /// seen afterwards.
    /// </summary>
    private readonly SceneObject? _selectedAtStart;

    public UINavigationTests()
    {
        Log.WriteToConsole = false;
        _canvas = UIFactory.CreateCanvas("Canvas");
        _events = UIFactory.CreateEventSystem();
        // wired as the start-up scene wires it: the scene's default control is known before the manager starts
        _startDefault = MakeButton("Start Default", 400);
        var root = new SceneObject("Managers");
        // The root stays inactive while the components are added and the default is assigned, so
        // activating it starts the manager with that field already filled.
        root.SetActive(false);
        root.AddComponent<DisplayManager>();
        root.AddComponent<InputManager>();
        _navigation = root.AddComponent<UINavigationManager>();
        _navigation._sceneDefaultSelectable = _startDefault;
        root.SetActive(true);
        _host.StepFrames(2);
        _selectedAtStart = _events.CurrentSelectedGameObject;
        // each test begins with nothing selected
        _events.SetSelectedGameObject(null);
    }

    public void Dispose() => _host.Dispose();

    private Button MakeButton(string name, float y) => UIFactory.CreateButton(name, _canvas.Transform, name, new Vector2(200, 60), new Vector2(0, y));

    /// <summary>
    /// Replaces the whole navigation of the control, so a direction left out becomes null and an
    /// earlier link in that direction is gone.
    /// </summary>
    private static void Link(Selectable from, Selectable? down = null, Selectable? right = null, Selectable? up = null, Selectable? left = null) =>
        from.Navigation = new Navigation
        {
            Mode = Navigation.NavigationMode.Explicit, SelectOnDown = down, SelectOnRight = right, SelectOnUp = up, SelectOnLeft = left,
        };

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the released frame, a
    /// second Press of the same key would look like one long hold.
    /// </summary>
    private void Press(Key key)
    {
        _host.Devices.Keys.Add(key);
        _host.Step();
        _host.Devices.Keys.Remove(key);
        _host.Step();
    }

    private SceneObject? Selected => _events.CurrentSelectedGameObject;

    [Fact]
    public void The_scene_default_is_selected_when_the_manager_starts() => Assert.Same(_startDefault.SceneObject, _selectedAtStart);

    [Fact]
    public void Tab_with_nothing_selected_picks_the_open_panel_default_else_the_scene_default()
    {
        var sceneDefault = MakeButton("SceneDefault", 200);
        var panelFirst = MakeButton("PanelFirst", 0);
        // Swaps the default on a running manager, so Tab has to read the field when it is pressed
        // and not rely on the value from start-up.
        _navigation._sceneDefaultSelectable = sceneDefault;

        Press(Key.Tab);
        Assert.Same(sceneDefault.SceneObject, Selected);

        _events.SetSelectedGameObject(null);
        var panelObject = new SceneObject("Popup");
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<UIPanel>();
        panel.SelectOnOpen = panelFirst;
        panelObject.SetActive(true);
        Assert.Same(panelFirst.SceneObject, Selected);
        // Opening the panel has already selected PanelFirst, so the selection is cleared again to
        // make the next assertion depend on Tab alone.
        _events.SetSelectedGameObject(null);

        Press(Key.Tab);
        Assert.Same(panelFirst.SceneObject, Selected);
    }

    [Fact]
    public void Tab_prefers_below_then_right_then_above_then_left()
    {
        var a = MakeButton("A", 0);
        var below = MakeButton("Below", -100);
        var right = MakeButton("Right", 100);
        // Each direction other than down leads to Right, so reaching Below shows that down was
        // tried first.
        Link(a, down: below, right: right, up: right, left: right);
        Link(below);
        _events.SetSelectedGameObject(a.SceneObject);

        Press(Key.Tab);
        Assert.Same(below.SceneObject, Selected);

        // This second Link drops the down neighbour. Right and up now compete, and up points at
        // Below, so landing on Right shows that right comes before up.
        Link(a, right: right, up: below);
        _events.SetSelectedGameObject(a.SceneObject);
        Press(Key.Tab);
        Assert.Same(right.SceneObject, Selected);
    }

    [Fact]
    public void Tab_passes_over_disabled_controls_and_keeps_a_control_without_neighbours()
    {
        var a = MakeButton("A", 0);
        var disabled = MakeButton("Disabled", -100);
        var c = MakeButton("C", -200);
        disabled.Interactable = false;
        Link(a, down: disabled);
        // The search goes on through the disabled control's own links: A leads down to Disabled,
        // which leads down to C. C has no neighbours, so the second Tab stays there.
        Link(disabled, down: c);
        Link(c);
        _events.SetSelectedGameObject(a.SceneObject);

        Press(Key.Tab);
        Assert.Same(c.SceneObject, Selected);

        Press(Key.Tab);
        Assert.Same(c.SceneObject, Selected);
    }

    [Fact]
    public void A_cycle_of_disabled_controls_ends_the_search_with_the_selection_kept()
    {
        var a = MakeButton("A", 0);
        var x = MakeButton("X", -100);
        var y = MakeButton("Y", -200);
        x.Interactable = false;
        y.Interactable = false;
        Link(a, down: x);
        Link(x, down: y);
        // X and Y point at each other and neither can be selected, so the search must notice that
        // it has come round; otherwise the key press below would not return.
        Link(y, down: x);
        _events.SetSelectedGameObject(a.SceneObject);

        Press(Key.Tab); // must return

        Assert.Same(a.SceneObject, Selected);
    }

    [Theory]
    [InlineData(true, true, 1)]    // the paired field selected: pressed once
    [InlineData(false, true, 0)]   // another field selected: nothing
    [InlineData(true, false, 0)]   // a greyed-out button is not pressed
    public void Enter_presses_the_button_paired_with_the_selected_field(bool pairedFieldSelected, bool buttonInteractable, int expected)
    {
        var field = UIFactory.CreateInputField("Email", _canvas.Transform, new Vector2(300, 60), "e-mail");
        var other = UIFactory.CreateInputField("Other", _canvas.Transform, new Vector2(300, 60), "other", new Vector2(0, -100));
        var button = MakeButton("SignIn", -200);
        button.Interactable = buttonInteractable;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _navigation._allInputSubmitPairs.Add(new InputSubmitPair { _inputSubmitPairName = "SignIn", _inputField = field, _submitButton = button });
        _events.SetSelectedGameObject((pairedFieldSelected ? field : other).SceneObject);
        // Lets one frame pass with the field selected before Enter arrives.
        _host.Step();

        Press(Key.Enter);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Closing_a_popup_restores_its_select_on_close()
    {
        var back = MakeButton("Back", 0);
        var inside = MakeButton("Inside", -100);
        var popup = new SceneObject("Popup");
        popup.SetActive(false);
        var panel = popup.AddComponent<UIPanel>();
        panel.SelectOnOpen = inside;
        panel.SelectOnClose = back;

        popup.SetActive(true);
        Assert.Same(panel, _navigation.CurrentUIPanel);
        Assert.Same(inside.SceneObject, Selected);

        // Deactivating the popup counts as closing it: the manager gives up its current panel, and
        // the selection moves from Inside to Back in the same call, with no frame step between.
        popup.SetActive(false);
        Assert.Null(_navigation.CurrentUIPanel);
        Assert.Same(back.SceneObject, Selected);
    }
}
