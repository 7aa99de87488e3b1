using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.Web;

namespace App.Tests.Select;

/// <summary>The start-up scene's forms with the keyboard: Tab to the next control, Enter to send the form.</summary>
public class StartupKeyboardTests
{
    private static void Press(AppRig rig, Key key)
    {
        rig.Host.Devices.Keys.Add(key);
        rig.Steps.Step();
        rig.Host.Devices.Keys.Remove(key);
        rig.Steps.Step();
    }

    private static SceneObject? Selected => EventSystem.Current?.CurrentSelectedGameObject;

    [Fact]
    public void Tab_walks_the_sign_in_form_and_Enter_in_the_password_field_signs_in()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        rig.Settle();
        var form = rig.SignIn;
        var username = form.UsernameInputField!.InputField!;
        var password = form.PasswordInputField!.InputField!;

        // The form's first field is selected when the scene starts; Tab goes down the form and back to the top.
        Assert.Same(username.SceneObject, Selected);
        AppRig.Type(form.UsernameInputField, StandIn.EMAIL);
        Press(rig, Key.Tab);
        Assert.Same(password.SceneObject, Selected);
        Press(rig, Key.Tab);
        Assert.Same(form.RememberMeToggle!.SceneObject, Selected);
        // Without a password the sign-in button is greyed out, so Tab passes over it to the top of the form.
        Press(rig, Key.Tab);
        Assert.Same(username.SceneObject, Selected);
        Press(rig, Key.Tab);
        Assert.Same(password.SceneObject, Selected);
        AppRig.Type(form.PasswordInputField!, StandIn.PASSWORD);
        Press(rig, Key.Tab);
        Press(rig, Key.Tab);
        Assert.Same(form.SignInButton!.SceneObject, Selected);
        Press(rig, Key.Tab);
        Press(rig, Key.Tab);
        Assert.Same(password.SceneObject, Selected);
        Assert.DoesNotContain(rig.Service!.Requests, r => r.RawPath == "/SignIn");

        Press(rig, Key.Enter);
        rig.RunUntil(() => rig.Connection.IsSignedIn, "the sign-in sent with Enter");
        Assert.Single(rig.Service.Requests, r => r.RawPath == "/SignIn");
        Assert.Contains("In CallButtonMethods for Sign In Password, clicking Sign In Button", rig.Log.At(LogLevel.Information));
    }

    [Fact]
    public void Enter_in_a_field_of_an_incomplete_form_presses_nothing()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        rig.Settle();
        // No password yet: the sign-in button is greyed out, and Enter leaves it so.
        AppRig.Type(rig.SignIn.UsernameInputField!, StandIn.EMAIL);
        Press(rig, Key.Enter);
        rig.Settle();
        Assert.DoesNotContain(rig.Service!.Requests, r => r.RawPath == "/SignIn");
        Assert.False(rig.Connection.IsSignedIn);
    }

    [Fact]
    public void Tab_reaches_the_custom_address_and_Enter_there_applies_it()
    {
        using var service = StandIn.Start();
        using var other = StandIn.Start();
        using var rig = new AppRig(noService: true, beforeStart: r =>
        {
            r.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Custom);
            r.Settings.SetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL, service.BaseAddress);
        });
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.CanSignIn, "the custom connection");
        rig.Settle();
        var view = rig.WebService;
        view.Show(false);
        rig.Settle();

        // The page selects its first choice when it opens; Tab goes down to the address field.
        Assert.Same(view.DefaultWebServiceToggle!.SceneObject, Selected);
        Press(rig, Key.Tab);
        Assert.Same(view.CustomWebServiceToggle!.SceneObject, Selected);
        Press(rig, Key.Tab);
        Assert.Same(view.CustomAddressInputField!.SceneObject, Selected);

        view.CustomAddressInputField.Text = other.BaseAddress;
        Press(rig, Key.Enter);
        rig.RunUntil(() => !view.IsShowing && rig.Connection.CanSignIn && other.Requests.Count > 0, "the address applied with Enter");
        Assert.Equal(other.BaseAddress, rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL));
        Assert.Equal("POST", other.Requests[0].Method);
        // Closing the page hands the selection back to the sign-in form.
        Assert.Same(rig.SignIn.UsernameInputField!.InputField!.SceneObject, Selected);
    }
}
