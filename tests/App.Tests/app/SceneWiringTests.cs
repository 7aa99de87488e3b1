using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using Brimvale.Testing;
using XR;

namespace App.Tests.AppShell;

/// <summary>
/// Every scene built as the application builds it, with no scene-data field of its components left unset unless
/// the field says why it may be. The bootstrap scene is checked with the persistent hub it leaves behind.
/// </summary>
public class SceneWiringTests
{
    /// <summary>A component with one link of each kind the check looks at, and state it leaves alone.</summary>
#pragma warning disable CS0649, CS0169 // links left unset on purpose, and run-time state that nothing here sets
    private sealed class Wired : Component
    {
        internal Text? _label;
        public SceneObject? panel;
        internal Sprite? _icon;
        internal List<Button> _buttons = new();
        internal Button?[] _corners = new Button?[2];
        [OptionalSceneData("shown only in some modes")] internal Image? _badge;
        internal string? _title;
        internal int _count;
        private Transform? _runtime;
        public Text? Caption { get; set; }
        public Text? Shown { get; private set; }
        [OptionalSceneData("a plain cell has no hint")] public Text? Hint { get; set; }
        internal Func<RectTransform, Row>? _rows = parent => SceneObject.Create<RectTransform>("Row", parent).AddComponent<Row>();
        internal Func<RectTransform, Row>? _unsetRows;
    }

    private sealed class Row : Component
    {
        internal Text? _cell;
    }
#pragma warning restore CS0649, CS0169

    [Fact]
    public void The_check_names_each_unset_link_and_each_in_the_rows_its_factories_make_and_passes_optional_ones_and_state()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var wired = SceneObject.Create("Child", root.Transform).AddComponent<Wired>();
        wired._corners[1] = SceneObject.Create("Corner", root.Transform).AddComponent<Button>();
        var destroyed = new SceneObject("Gone");
        wired.panel = destroyed;
        SceneObject.Destroy(destroyed);
        host.Step();

        var unset = SceneWiring.FindUnset(SceneManager.ActiveScene);

        var scene = SceneManager.ActiveScene.Name;
        Assert.Equal(new[]
        {
            $"{scene}: Root/Child Wired._label", $"{scene}: Root/Child Wired.panel", $"{scene}: Root/Child Wired._icon",
            $"{scene}: Root/Child Wired._buttons", $"{scene}: Root/Child Wired._corners[0]",
            $"{scene}: Root/Child Wired.Caption",
            $"{scene}: Root/Child Wired._rows() made Scratch/Row Row._cell", $"{scene}: Root/Child Wired._unsetRows",
        }, unset);
        // the row made to be checked is gone again
        Assert.DoesNotContain(SceneManager.ActiveScene.RootObjects, r => r.Name == "Scratch");
    }

    public static TheoryData<string> Scenes => new()
    {
        AppScenes.Bootstrap, AppScenes.Startup, AppScenes.SelectModel, AppScenes.AR, AppScenes.QRScanner, AppScenes.ImageMarkup,
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_scene_data_field_is_left_unset(string name)
    {
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        steps.Where = () => "scene " + SceneManager.ActiveScene.Name;
        SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault(), ARDeviceProfile.Named("supported"));
        // no service answers: the start-up road ends in the start-up scene
        XR.Web.WebClientManager.DefaultKRSURL = App.Tests.Web.StandIn.ClosedAddress();
        AppScenes.RegisterAll(host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        steps.Step();
        var unset = new List<string>();
        if (name == AppScenes.Bootstrap)
        {
            unset.AddRange(SceneWiring.FindUnset(SceneManager.ActiveScene));
            unset.AddRange(SceneWiring.FindUnset(host.Engine.World.PersistentScene));
        }
        else
        {
            steps.UntilAnswered(() => XR.Startup.StartupManager.Instance != null, "the start-up road's end");
            if (name != AppScenes.Startup)
            {
                SceneManager.LoadScene(name);
                steps.Until(() => SceneManager.ActiveScene.Name == name, "scene " + name);
            }
            steps.Step();
            unset.AddRange(SceneWiring.FindUnset(SceneManager.ActiveScene));
        }
        Assert.True(unset.Count == 0, "scene-data fields left unset:\n" + string.Join("\n", unset));
        // a builder that throws leaves the rest of its scene unbuilt
        Assert.DoesNotContain(steps.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Building scene", StringComparison.Ordinal));
    }
}
