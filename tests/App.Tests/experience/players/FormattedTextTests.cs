/*
 * Renders lists of text parts into a formatted-text view inside a UI scene without a window, and
 * checks the elements that come out. Details builds the snapshot panel, takes the view out of it
 * and records the calls that web buttons hand over. Each test renders parts, steps the scene so
 * that layout catches up, and reads back what Shown finds in the content container. Elements come
 * from pools kept by the view, so what one rendering leaves behind matters to the next.
 */
using System.Numerics;
using App.Tests.AppShell.UI;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Snapshots;
using RW_Common;

namespace App.Tests.Experiences.Players;

public class FormattedTextTests
{
    private sealed class Details : IDisposable
    {
        public UIScene UI { get; } = new(1080, 1920);
        public FormattedTextViewModel View { get; }
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The view is reached through the whole snapshot panel, whose details panel is made active
        /// before the view is initialised. The zip path is where picture parts are looked up; null
        /// suits tests without pictures. Button responses are appended to Calls.
        /// </summary>
        public Details(string? zip = null)
        {
            var panel = UIFactory.CreateImage("Snapshots", UI.Root, new Vector2(700, 400), Color.Black);
            var mode = panel.SceneObject.AddComponent<InteractionSnapshots>();
            SnapshotsPanelBuilder.Build(panel, mode);
            mode.DetailsPanel!.SetActive(true);
            View = mode.TextView!;
            View.Initialise(zip, Calls.Add);
            UI.Step();
        }

        /// <summary>
        /// Maps each child of the content container, in order, to one component. The button view
        /// model is tried first, then Text, and whatever is left is taken to be an Image.
        /// </summary>
        public List<Component> Shown() => View.ContentContainer!.Children
            .Select(c => (Component?)c.SceneObject.GetComponent<WebButtonViewModel>() ?? (Component?)c.SceneObject.GetComponent<Text>() ?? c.SceneObject.GetComponent<Image>()!)
            .ToList();

        public void Dispose() => UI.Dispose();
    }

    [Fact]
    public void Parts_are_shown_in_order_and_a_second_rendering_with_fewer_parts_reuses_the_first_elements_and_hides_the_rest()
    {
        using var d = new Details();
        d.View.RenderText([
            new TextPartHeaderOne { Text = "One" }, new TextPartHeaderTwo { Text = "a" }, new TextPartHeaderTwo { Text = "b" },
            new TextPartParagraph { Text = "para" }, new TextPartHeaderTwo { Text = "c" },
            new TextPartWebButton { Label = "Open", Response = "r1" }, new TextPartWebButton { Label = "Send", Response = "r2" },
        ]);
        d.UI.Step();
        var shown = d.Shown();
        Assert.Equal(new[] { "One", "a", "b", "para", "c" }, shown.OfType<Text>().Select(t => t.TextValue));
        // The pool holds one element for each header-two part, here "a", "b" and "c".
        Assert.Equal(3, d.View.HeaderTwoPool.Count);
        Assert.Equal(2, d.View.WebButtonPool.Count);
        Assert.Equal(new[] { "Open", "Send" }, shown.OfType<WebButtonViewModel>().Select(b => b.LabelText!.TextValue));
        var firstH2 = d.View.HeaderTwoPool[0];

        d.View.RenderText([new TextPartHeaderTwo { Text = "only" }]);
        d.UI.Step();
        // Single proves that the other six elements have left the container, and Same that the
        // remaining one was reused, not created again.
        Assert.Same(firstH2, Assert.Single(d.Shown()));
        Assert.Equal("only", firstH2.TextValue);
        Assert.Equal(3, d.View.HeaderTwoPool.Count);
        // Checks five spare elements: two header-twos, two buttons and one header-one. They are
        // inactive and hang under the view itself instead of the content container, which is why
        // Shown does not return them.
        foreach (var unused in d.View.HeaderTwoPool.Skip(1).Concat<Component>(d.View.WebButtonPool).Concat(d.View.HeaderOnePool))
        {
            Assert.False(unused.SceneObject.ActiveSelf);
            Assert.Same(d.View.Transform, unused.Transform.Parent);
        }
    }

    [Fact]
    public void Tags_in_a_part_are_shown_as_text_never_interpreted()
    {
        using var d = new Details();
        const string text = "<b>bold?</b> <color=#ff0000>red?</color> <size=200>big?</size> <h1>x</h1>";
        d.View.RenderText([new TextPartParagraph { Text = text }, new TextPartHeaderOne { Text = text }]);
        d.UI.Step();
        foreach (var element in d.Shown().Cast<Text>())
        {
            // DisplayText is what the layout draws, so an interpreted tag would be missing from
            // it. The font size check on the next line catches a size change that leaves the text
            // intact.
            Assert.Equal(text, element.Layout.DisplayText);
            Assert.Equal(element.FontSize, element.FontSizeUsed);
        }
    }

    [Fact]
    public void A_web_button_hands_its_call_to_the_handler_once_per_rendering()
    {
        using var d = new Details();
        d.View.RenderText([new TextPartWebButton { Label = "Open", Response = "open-manual" }]);
        d.UI.Step();
        var button = d.View.WebButtonPool[0].Button!;
        Assert.True(button.Interactable);
        // Switching the button on stands for the press. Switching it off again must not add a
        // second call, so Calls still holds one entry after both.
        button.IsOn = true;
        button.IsOn = false;
        Assert.Equal(new[] { "open-manual" }, d.Calls);
        Assert.False(button.Interactable);
        // Rendering the same part again arms the pooled button anew. The state is read without
        // stepping, so RenderText itself must do it.
        d.View.RenderText([new TextPartWebButton { Label = "Open", Response = "open-manual" }]);
        Assert.True(button.Interactable);
        Assert.False(button.IsOn);
    }

    [Fact]
    public void A_picture_of_the_package_is_shown_at_its_height_and_a_missing_one_leaves_an_empty_element()
    {
        string zip = Path.Combine(Path.GetTempPath(), "details-" + Guid.NewGuid().ToString("N") + ".zip");
        try
        {
            File.WriteAllBytes(zip, Brimvale.KrsStandIn.Samples.SampleExperiences.Package([("pic.png", Brimvale.KrsStandIn.Samples.SampleImages.HazardStripes(32))]));
            // Declared inside the try block, so the scene is disposed before the finally block
            // deletes the zip it reads from.
            using var d = new Details(zip);
            d.View.RenderText([new TextPartImage { FileName = "pic.png", Height = 120 }, new TextPartImage { FileName = "none.png", Height = 50 }]);
            d.UI.Step();
            var images = d.Shown().Cast<Image>().ToList();
            Assert.Equal(2, images.Count);
            Assert.NotNull(images[0].Sprite);
            // The sprite keeps the picture's own width of 32, while the part's Height of 120 goes
            // to the layout element only.
            Assert.Equal(32, images[0].Sprite!.Texture.Width);
            Assert.Equal(120, images[0].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight);
            Assert.True(images[1].SceneObject.ActiveSelf);
            // A file name that the package lacks still takes up an active element, only without a
            // sprite.
            Assert.Null(images[1].Sprite);
        }
        finally
        {
            File.Delete(zip);
        }
    }
}
