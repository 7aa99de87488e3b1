using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Brimvale.Testing.Scenes;
using Pelorin.Animation;
using XR;
using XR.AR;
using XR.Inspect;
using XR.MaterialChange;
using XR.ModelSelect;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// The road of a new user in the window with the mouse, at a phone's and a desktop's size: the model grid with a
/// mark's name under the resting pointer, the experiences view, the pump with its animation, the AR screen with a
/// button's name and the help card, the animation's frameset list opened at its picker, the tree's rows and the
/// colour picker with its hue at the far left.
/// Pictures "round-STEP-WxH.png" are kept in the window artifacts.
/// </summary>
public class UserRoundWindowTests
{
    [WindowTheory]
    [InlineData(360, 640)]
    [InlineData(1920, 1080)]
    public void A_new_users_road_through_the_grid_the_AR_screen_its_help_and_lists_is_drawn_at_the_size(int width, int height)
    {
        using var window = SignedInWindow("user-round", width, height);
        var host = window.Window!;
        var mouse = new ScriptedDeviceFeed();
        InputSystem.Devices!.Feed = mouse;
        void Picture(string step) { Frames(host, 3); Capture(host, $"round-{step}-{width}x{height}.png"); }

        SceneManager.LoadScene(AppScenes.SelectModel);
        StepUntil(window, () => SelectModelPanelManager.Instance?.Buttons.Any(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name) == true, 20);
        var panel = SelectModelPanelManager.Instance!;
        var pump = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        var mark = Named<Image>(pump, "Animation Icon");
        Rest(host, mouse, mark);
        Assert.True(mark.SceneObject.GetComponent<HoverTooltip>()!.IsShown, "the animation mark shows no name");
        Picture("grid");

        Click(window, mouse, Named<Button>(panel, "View Mode Button"));
        StepUntil(window, () => panel.ExperienceButtons.Any(b => b.SceneObject.ActiveSelf), 20);
        Assert.Contains(SceneObject.FindObjectsOfType<Text>(), t => t.SceneObject.ActiveInHierarchy && t.TextValue == SelectModelPanelManager.TITLE_SELECT_EXPERIENCE);
        Picture("experiences");
        Click(window, mouse, Named<Button>(panel, "View Mode Button"));
        StepUntil(window, () => panel.Buttons.Any(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name), 20);

        // the pump in the plain viewer; its animation comes with it as the model's default experience
        pump = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        Click(window, mouse, pump.SceneObject.GetComponent<Button>()!);
        StepUntil(window, () => panel.Overlay!.IsOpen, 5);
        Picture("pick");
        var viewer = panel.Overlay!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "AR Viewer Button");
        StepUntil(window, () => viewer.SceneObject.ActiveInHierarchy, 5);
        Click(window, mouse, viewer);

        window.Device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
        StepUntil(window, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 60);
        var models = ARFModelManager.Instance!;
        ClickAt(host, mouse, new Vector2(width / 2f, height / 2f));
        // the placement follows the click on the main thread alone: counted in engine time, however slowly frames draw
        window.Steps.Until(() => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, "the pump placed by the click", 5);

        // a bare icon names itself; the help card lists the buttons and keys and closes by its own button
        var screen = ARCommonManager.Instance!.Interface!;
        var resetView = Named<Button>(screen, "Reset View Button");
        Rest(host, mouse, resetView);
        Assert.True(resetView.SceneObject.GetComponent<HoverTooltip>()!.IsShown, "the reset-view button shows no name");
        Picture("tooltip");
        var help = SceneObject.FindObjectsOfType<KeyHelpOverlay>(true).Single();
        Click(window, mouse, help.SceneObject.GetComponent<Button>()!);
        Assert.True(help.IsShown);
        Picture("help");
        Click(window, mouse, SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Key Help Close Button"));
        Assert.False(help.IsShown);

        // the frameset list opens at its picker and takes one click
        var animation = ARCommonManager.Instance.InteractionModes.OfType<InteractionAnimation>().Single();
        StepUntil(window, () => animation.IsAvailable && animation.Picker!.Options.Count > 1, 30);
        Click(window, mouse, animation.LinkedToggle!.SceneObject.GetComponent<Toggle>()!);
        StepUntil(window, () => animation.Picker!.SceneObject.ActiveInHierarchy, 5);
        var picker = animation.Picker!;
        Click(window, mouse, picker);
        Assert.True(picker.IsExpanded, "the frameset list did not open");
        Picture("frameset-list");
        var item = SceneObject.FindObjectsOfType<Toggle>().First(t => t.SceneObject.Name.EndsWith(": Lift And Slide Guard", StringComparison.Ordinal));
        Click(window, mouse, item);
        Assert.Equal(1, picker.Value);
        Picture("frameset-chosen");

        // the tree's rows of the pump
        var info = ARCommonManager.Instance.InteractionModes.OfType<InteractionModelInfo>().Single();
        Click(window, mouse, info.LinkedToggle!.SceneObject.GetComponent<Toggle>()!);
        var treeButton = SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Product Structure Button");
        StepUntil(window, () => treeButton.SceneObject.ActiveInHierarchy, 5);
        Click(window, mouse, treeButton);
        StepUntil(window, () => info.ProductStructureShown, 5);
        Picture("tree");

        // the colour picker with its hue handle dragged to the far left
        var colour = ARCommonManager.Instance.InteractionModes.OfType<InteractionColourOverride>().Single();
        Click(window, mouse, colour.LinkedToggle!.SceneObject.GetComponent<Toggle>()!);
        var pick = Named<Button>(colour, "Pick Colour Button");
        StepUntil(window, () => pick.SceneObject.ActiveInHierarchy, 5);
        Click(window, mouse, pick);
        Slider? Hue() => SceneObject.FindObjectsOfType<Slider>().FirstOrDefault(x => x.SceneObject.Name == "Hue Slider" && x.SceneObject.ActiveInHierarchy);
        StepUntil(window, () => Hue() != null, 5);
        var hue = Hue()!;
        var track = ((RectTransform)hue.Transform).WorldRect;
        mouse.MousePosition = track.Center;
        Frames(host, 2);
        mouse.Buttons.Add(MouseButton.Left);
        Frames(host, 2);
        for (int i = 1; i <= 10; i++)
        {
            mouse.MousePosition = Vector2.Lerp(track.Center, new Vector2(track.XMin - 40, track.Center.Y), i / 10f);
            Frames(host, 1);
        }
        mouse.Buttons.Remove(MouseButton.Left);
        Frames(host, 3);
        Assert.Equal(hue.MinValue, hue.Value);
        Picture("hue-left");
    }

    private static T Named<T>(Component root, string name) where T : Component =>
        root.SceneObject.GetComponentsInChildren<T>(true).FirstOrDefault(c => c.SceneObject.Name == name)
        ?? SceneObject.FindObjectsOfType<T>(true).First(c => c.SceneObject.Name == name);

    /// <summary>The pointer brought over a control and held still there until its name shows, for a second at most.</summary>
    private static void Rest(DesktopHost host, ScriptedDeviceFeed mouse, Component target)
    {
        mouse.MousePosition = ((RectTransform)target.Transform).WorldRect.Center;
        var tooltip = target.SceneObject.GetComponent<HoverTooltip>()!;
        // the rest is counted on the engine's clock, whatever the frame rate of the window
        for (int i = 0; i < 30 && !tooltip.IsShown; i++) host.Engine.Step(1 / 30.0);
        Frames(host, 2);
    }

    /// <summary>Clicks the control once it is the nearest UI under its centre.</summary>
    private static void Click(SceneStage window, ScriptedDeviceFeed mouse, Component target)
    {
        var rect = (RectTransform)target.Transform;
        bool Nearest()
        {
            var top = EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject;
            return top != null && (top == target.SceneObject || top.Transform.IsChildOf(target.Transform));
        }
        StepUntil(window, Nearest, 10);
        Assert.True(Nearest(), target.SceneObject.Name + " is not the nearest UI under its centre");
        ClickAt(window.Window!, mouse, rect.WorldRect.Center);
    }

    /// <summary>The pointer moved there and an ordinary click of 120 ms of the real clock.</summary>
    private static void ClickAt(DesktopHost host, ScriptedDeviceFeed mouse, Vector2 at)
    {
        mouse.MousePosition = at;
        host.Engine.Step(1 / 60.0);
        mouse.Buttons.Add(MouseButton.Left);
        var held = System.Diagnostics.Stopwatch.StartNew();
        host.Engine.Step(1 / 60.0);
        while (held.ElapsedMilliseconds < 120) Thread.Sleep(5);
        mouse.Buttons.Remove(MouseButton.Left);
        Frames(host, 3);
    }
}
