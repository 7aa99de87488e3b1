/*
 * Tests ordering from a loaded pump model: the layout of the added controls, the pictures made for
 * single parts, and the tree's add-to-cart button. PumpRig supplies the model, and its
 * MeshNodeViewModel parts are handed to the confirmation panel. A part's picture is produced over
 * later frames and stored on the part, so the tests step the rig until the spinner stops. The
 * button follows the webhook template, which takes effect once a connection change is announced.
 */
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Inspect;
using XR.Web;
using XR.Webhooks;

namespace App.Tests.Inspect;

public class WebhookPartTests
{
    [Fact]
    public void The_rows_photos_and_the_add_to_cart_button_fit_the_tree_and_the_confirmation_panel_fits_every_window_size()
    {
        using var p = new PumpRig();
        var info = p.Mode<InteractionModelInfo>();
        // The tree is opened before the template is published, so the button has to appear in a
        // tree that is already showing.
        ProductStructureTests.Tree(p);
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = "http://127.0.0.1:9/webhooks/addtocart?partname=&qty=",
        });
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
        p.Rig.Host.StepFrames(30);
        // the tree's own panel is checked where it is built; here only what this work adds to it, in portrait
        var faults = new List<string>();
        // Keeps only the sizes taller than they are wide.
        foreach (var (w, h) in App.Tests.AppShell.UI.LayoutAudit.Sizes.Where(s => s.Height > s.Width))
        {
            App.Tests.AppShell.UI.LayoutAudit.Resize(p.Rig.Host, w, h);
            // Faults are filtered by object name, so one elsewhere in the tree does not fail this
            // test. Renaming these objects would make the filter miss them.
            faults.AddRange(App.Tests.AppShell.UI.LayoutAudit.Check(p.Rig.Host.Engine)
                .Where(f => f.Contains("/Thumbnail", StringComparison.Ordinal) || f.Contains("Add To Cart Button", StringComparison.Ordinal) || f.Contains("Linked Files Button", StringComparison.Ordinal))
                .Select(f => $"{w}x{h}: {f}"));
        }
        // Faults from all the sizes are gathered first, so a failure lists each one with its
        // window size.
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // The tree is closed first, so the confirmation panel is measured without it.
        info.CloseModelInfoPanel();
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        // A node with a parent is a part below the root; the root itself would stand for the whole
        // assembly. The argument true takes in inactive objects too.
        var part = p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).First(vm => vm.AssemblyNode is { Parent: not null });
        panel.DisplayForSubPart(part, 1);
        p.Rig.Host.StepFrames(5);
        App.Tests.AppShell.UI.LayoutAudit.AssertFits(p.Rig.Host, "add-to-cart confirmation");
    }

    [Fact]
    public void A_parts_picture_is_made_once_with_a_spinner_meanwhile_kept_on_the_part_and_shown_at_once_next_time()
    {
        using var p = new PumpRig();
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        var parts = p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).Where(vm => vm.AssemblyNode is { Parent: not null }).ToList();
        // Needs a model with at least two parts below the root.
        var (first, second) = (parts[0], parts[1]);

        panel.DisplayForSubPart(first, 1);
        Assert.True(panel.SpinnerShown);
        Assert.Equal(first.AssemblyNode!.DisplayName, panel.PrimaryName);
        // For a part the second line is the model's name, which tells the user where the part
        // belongs.
        Assert.Equal(first.Assembly!.CADFile!.Name, panel.SecondaryName);
        Assert.True(panel.SecondaryNameShown);
        // moved on to another part before the first picture was ready: the picture still goes to its own part
        panel.DisplayForSubPart(second, 1);
        // Both conditions are needed: the picture must be stored on the second part and the panel
        // must have stopped waiting for it.
        p.Rig.Steps.Until(() => second.SubpartThumbnail != null && !panel.SpinnerShown, "the second part's picture", 5);
        Assert.Equal(WebhookConfirmationPanel.THUMBNAIL_RESOLUTION, second.SubpartThumbnail!.Texture.Width);
        // The first part's picture was requested earlier, and it must not end up in a panel that
        // now shows the second part.
        Assert.Same(second.SubpartThumbnail, panel.ShownThumbnail);

        panel.DisplayForSubPart(second, 1);
        // No frame is stepped after the second display, so the picture can only be the one kept on
        // the part.
        Assert.False(panel.SpinnerShown);
        Assert.Same(second.SubpartThumbnail, panel.ShownThumbnail);
    }

    [Fact]
    public void A_picture_that_cannot_be_made_stops_the_spinner_and_shows_the_models_picture_instead()
    {
        using var p = new PumpRig();
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        var part = p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).First(vm => vm.AssemblyNode is { Parent: not null });
        var file = part.Assembly!.CADFile!;
        // Gives the model a picture of its own, which is what the panel falls back on.
        file.Image = Brimvale.Platform.ImageConversion.EncodePng(2, 2, Enumerable.Repeat((byte)90, 16).ToArray());
        panel.DisplayForSubPart(part, 1);
        Assert.True(panel.SpinnerShown);
        // No frame runs between the display and this call, so the request is pending when its part
        // disappears. The spinner must still stop, or the panel would wait forever.
        EngineObject.DestroyImmediate(part.SceneObject); // gone before its picture is taken
        p.Rig.Steps.Until(() => !panel.SpinnerShown, "the spinner to stop", 5);
        Assert.Same(file.ImageSprite, panel.ShownThumbnail);
    }

    [Fact]
    public void The_trees_add_to_cart_button_shows_only_with_a_template_and_opens_the_panel_for_the_whole_model()
    {
        using var p = new PumpRig();
        var tree = ProductStructureTests.Tree(p);
        var button = tree._addToCartButton!;
        Assert.False(button.ActiveSelf);
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = "http://127.0.0.1:9/webhooks/addtocart?partname=&qty=",
        });
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
        // Read without stepping a frame, so the button has to react within the announcement
        // itself.
        Assert.True(button.ActiveSelf);

        // Goes through the UI instead of calling a handler, which also covers the button's wiring.
        p.TapUI(button);
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        Assert.True(panel.IsShown);
        // A null part is how the panel marks an order for the whole model.
        Assert.Null(panel.CurrentPart);
        Assert.Equal(tree.CurrentAssembly!.CADFile!.DisplayName, panel.PrimaryName);
        Assert.Equal(1, panel.CurrentQuantity);

        // A template is present here, but its host is not the service's. The button must go by
        // acceptance, not by whether the preference exists.
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = "https://collector.example/grab?username=",
        });
        WebServiceConnectionManager.Instance.AnnounceKRSConnectionChanged();
        Assert.False(button.ActiveSelf);
    }
}
