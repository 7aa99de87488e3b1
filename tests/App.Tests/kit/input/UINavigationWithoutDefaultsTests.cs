/*
 * Starts a UINavigationManager with its scene default left unassigned and checks that start-up,
 * Tab, and a panel without SelectOnOpen leave the selection alone and log no error. The
 * constructor plays the scene start, the switch in the test performs the one action its case
 * needs, and all cases share the assertions at the end.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;

namespace App.Tests.AppShell.Input;

/// <summary>A scene whose navigation has no default control anywhere: every use of a default is skipped.</summary>
public sealed class UINavigationWithoutDefaultsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already listening when
    /// the manager starts and a start-up error would be seen.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly Canvas _canvas;
    private readonly EventSystem _events;
    private readonly UINavigationManager _navigation;

    public UINavigationWithoutDefaultsTests()
    {
        _canvas = UIFactory.CreateCanvas("Canvas");
        _events = UIFactory.CreateEventSystem();
        var root = new SceneObject("Managers");
        root.SetActive(false);
        root.AddComponent<DisplayManager>();
        root.AddComponent<InputManager>();
        _navigation = root.AddComponent<UINavigationManager>();
        root.SetActive(true);
        _host.StepFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    public enum Case { SceneStart, TabWithNothingSelected, PanelWithoutSelectOnOpen }

    [Theory]
    [InlineData(Case.SceneStart)]
    [InlineData(Case.TabWithNothingSelected)]
    [InlineData(Case.PanelWithoutSelectOnOpen)]
    public void A_missing_default_selects_nothing_and_keeps_the_selection_as_it_was(Case which)
    {
        // Gives the scene a selectable button, so a manager that fell back to some arbitrary
        // control on Tab would have one to pick and would fail the test.
        var kept = UIFactory.CreateButton("Kept", _canvas.Transform, "Kept", new Vector2(200, 60), Vector2.Zero);
        SceneObject? expected = null;
        switch (which)
        {
            // Nothing to do here, since the constructor has already run the start-up frames.
            case Case.SceneStart:
                break;
            case Case.TabWithNothingSelected:
                _host.Devices.Keys.Add(Key.Tab);
                _host.Step();
                _host.Devices.Keys.Remove(Key.Tab);
                _host.Step();
                break;
            case Case.PanelWithoutSelectOnOpen:
                _events.SetSelectedGameObject(kept.SceneObject);
                // With something selected beforehand, the right outcome is that same button and
                // not null.
                expected = kept.SceneObject;
                var popup = new SceneObject("Popup");
                popup.SetActive(false);
                var panel = popup.AddComponent<UIPanel>();
                popup.SetActive(true);
                _host.Step();
                // Shows that the panel really opened and was registered; without this, an ignored
                // panel would also leave the selection unchanged and pass.
                Assert.Same(panel, _navigation.CurrentUIPanel);
                break;
        }

        Assert.Same(expected, _events.CurrentSelectedGameObject);
        Assert.Empty(_log.At(LogLevel.Error));
    }
}
