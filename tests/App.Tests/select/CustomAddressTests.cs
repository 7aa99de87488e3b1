/*
 * Checks how a typed service address ends up with a single scheme, first as plain text and then
 * through the startup screen. The text cases call the view model's static method directly. The
 * screen case starts a local service and an app without one, types into the custom address field
 * and applies it. It passes once the app can sign in and the service has seen a request.
 */
using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.Startup;
using XR.Web;

namespace App.Tests.Select;

/// <summary>The custom service address as typed into its field, which starts with "http://".</summary>
public class CustomAddressTests
{
    [Theory]
    [InlineData("http://http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://https://krs.example.com", "https://krs.example.com")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("  HTTPS://krs.example.com/ ", "HTTPS://krs.example.com/")]
    [InlineData("krs.example.com:8080", "http://krs.example.com:8080")]
    [InlineData("http://", "http://")]
    [InlineData("", "")]
    public void An_address_keeps_exactly_one_scheme(string typed, string address) =>
        Assert.Equal(address, WebServiceViewModel.WithOneScheme(typed));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_whole_address_typed_after_the_fields_http_connects_to_that_service(bool typedWithScheme)
    {
        using var service = StandIn.Start();
        using var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        rig.Settle();
        var view = rig.WebService;
        view.Show(false);
        rig.Settle();
        HeadlessTouches.ReachUI(rig.Host.Engine);
        EventSystem.Current!.KeyboardSource = new DeviceKeyboard(rig.Host.Engine.GetSystem<InputDevices>()!);

        rig.Steps.Tap(rig.Host.Touches, view.CustomWebServiceToggle!);
        Assert.Equal("http://", view.CustomAddressInputField!.Text);
        rig.Steps.Tap(rig.Host.Touches, view.CustomAddressInputField);
        rig.Host.Devices.Tap(Key.End);
        rig.Steps.Frames(2);
        string typed = typedWithScheme ? service.BaseAddress : service.BaseAddress["http://".Length..];
        rig.Host.Devices.Type(typed);
        rig.Steps.Frames(typed.Length + 2);
        var apply = view.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Apply Button");
        rig.Steps.Tap(rig.Host.Touches, apply);

        rig.RunUntil(() => rig.Connection.CanSignIn && service.Requests.Count > 0, "the connection to the typed service");
        // The stored address is compared without its trailing slash, while the field must match
        // the base address exactly.
        Assert.Equal(service.BaseAddress.TrimEnd('/'), rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL).TrimEnd('/'));
        Assert.Equal(service.BaseAddress, view.CustomAddressInputField.Text);
    }
}
