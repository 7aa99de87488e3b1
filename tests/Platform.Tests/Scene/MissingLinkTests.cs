/*
 * Checks that asking for something absent raises MissingLinkException with the requester, the
 * missing item and the scene, both as properties and in the message. Needy makes the lookups it
 * inherits callable from a test, and MakeNeedy places it at the fixed path Bench/Needy in a scene
 * called Workshop, so that exact texts can be compared. Other tests cover what is found, in which
 * order, and what counts as missing after destruction.
 */
using Brimvale.Platform;

namespace Platform.Tests.Scene;

public class MissingLinkTests
{
    public sealed class Clock { }

    public sealed class Lamp : Component { }

    public sealed class Needy : Component
    {
        /// <summary>
        /// The names of these two fields are part of the expected messages ("field _lamp", "field
        /// _panel"), so renaming one means changing the table in Missing too.
        /// </summary>
        internal Lamp? _lamp;
        internal SceneObject? _panel;
        public Action<Needy>? OnAwake;
        protected override void Awake() => OnAwake?.Invoke(this);
        public T Take<T>() where T : class => Require<T>();
        public Lamp TakeLamp() => Required(_lamp);
        public void CheckPanel() => RequireLink(_panel);
    }

    private static Needy MakeNeedy(HeadlessHost host)
    {
        host.Engine.Scenes.Register("Workshop", _ =>
        {
            var root = new SceneObject("Bench");
            SceneObject.Create("Needy", root.Transform).AddComponent<Needy>();
        });
        // The load takes effect only at the end of a frame, so the Step must come before the
        // search for Needy.
        SceneManager.LoadScene("Workshop");
        host.Step();
        return SceneObject.FindObjectOfType<Needy>()!;
    }

    /// <summary>
    /// Pairs a failing lookup with the exact text expected in Missing. CheckPanel returns nothing,
    /// so its row hands back n merely to fit the Func type.
    /// </summary>
    public static TheoryData<Func<Needy, object>, string> Missing => new()
    {
        { n => n.Take<Clock>(), "service or component Clock" },
        { n => n.Take<Lamp>(), "service or component Lamp" },
        { n => n.TakeLamp(), "field _lamp" },
        { n => { n.CheckPanel(); return n; }, "field _panel" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_missing_link_names_the_requester_what_is_missing_and_the_scene(Func<Needy, object> take, string missing)
    {
        using var host = new HeadlessHost();
        var needy = MakeNeedy(host);

        var ex = Assert.Throws<MissingLinkException>(() => take(needy));

        Assert.Equal("Needy on Bench/Needy", ex.Requester);
        Assert.Equal(missing, ex.Missing);
        Assert.Equal("Workshop", ex.Scene);
        Assert.Contains("Needy on Bench/Needy", ex.Message);
        Assert.Contains(missing, ex.Message);
        Assert.Contains("\"Workshop\"", ex.Message);
    }

    [Fact]
    public void What_is_there_is_handed_back_a_service_before_a_component_of_the_object()
    {
        using var host = new HeadlessHost();
        var needy = MakeNeedy(host);
        var own = needy.AddComponent<Lamp>();
        // No Lamp service is registered yet, so the lookup falls back to the component on the
        // requester's own object.
        Assert.Same(own, needy.Take<Lamp>());

        var registered = new SceneObject("Hall").AddComponent<Lamp>();
        Services.Register(registered);
        // The requester still has its own Lamp, but a registered service takes precedence.
        Assert.Same(registered, needy.Take<Lamp>());
        var clock = new Clock();
        Services.Register(clock);
        Assert.Same(clock, needy.Take<Clock>());

        needy._lamp = own;
        needy._panel = own.SceneObject;
        Assert.Same(own, needy.TakeLamp());
        needy.CheckPanel();
    }

    [Fact]
    public void A_destroyed_service_or_link_is_missing()
    {
        using var host = new HeadlessHost();
        var needy = MakeNeedy(host);
        var lamp = new SceneObject("Hall").AddComponent<Lamp>();
        Services.Register(lamp);
        needy._panel = lamp.SceneObject;
        // Needy has no Lamp of its own to fall back on. The service and the field still refer to
        // C# objects after the Step, so the lookups must use the engine's idea of "none" rather
        // than a plain reference check.
        EngineObject.Destroy(lamp.SceneObject);
        host.Step();

        Assert.Throws<MissingLinkException>(() => needy.Take<Lamp>());
        Assert.Throws<MissingLinkException>(needy.CheckPanel);
    }

    [Fact]
    public void A_requester_that_is_not_a_component_is_named_by_its_type_with_the_active_scene()
    {
        using var host = new HeadlessHost();
        MakeNeedy(host);

        // The requester here is the test class itself, which has no object path. Only its type
        // name is reported, the scene comes from the active one, and the text says "service"
        // because there is no object to search for components.
        var ex = Assert.Throws<MissingLinkException>(() => Services.Require<Clock>(this));

        Assert.Equal(nameof(MissingLinkTests), ex.Requester);
        Assert.Equal("service Clock", ex.Missing);
        Assert.Equal("Workshop", ex.Scene);
    }
}
