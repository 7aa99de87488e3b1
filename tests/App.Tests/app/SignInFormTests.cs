/*
 * Exercises the sign-in form of the start-up scene: when it accepts input, what it shows for the
 * connection state, and how it treats a remembered password. The tests start the application
 * through an AppRig, with stored credentials or settings put in place before the start where
 * needed, and run it to the start-up scene. AppRig.Type fills the fields and the form's own
 * handlers are called as a press would call them. Sign-in is asynchronous, so tests wait for
 * IsSignedIn, whereas checks made right after a handler expect it to have acted at once.
 */
using App.Tests.Web;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.DeepLink;
using XR.Web;

namespace App.Tests.AppShell;

public class SignInFormTests
{
    /// <summary>
    /// The form's SignInButton is a wrapper around the pressable Button on the same object, and
    /// Interactable is read from the latter.
    /// </summary>
    private static Button ButtonOf(BaseSignInInterface form) => form.SignInButton!.GetComponent<Button>()!;

    /// <summary>
    /// Both limits must hold together: three characters fail despite a long password, one password
    /// character fails despite a valid name, and the pair abcd and xy passes exactly at the limits.
    /// </summary>
    [Theory]
    [InlineData("abc", "long enough", false)]
    [InlineData("abcd", "x", false)]
    [InlineData("abcd", "xy", true)]
    [InlineData("", "", false)]
    public void The_sign_in_button_takes_presses_for_a_name_of_four_and_a_password_of_two_characters(string user, string password, bool enabled)
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        AppRig.Type(rig.SignIn.UsernameInputField!, user);
        AppRig.Type(rig.SignIn.PasswordInputField!, password);
        Assert.Equal(enabled, rig.SignIn.UsernameAndPasswordAcceptable);
        Assert.Equal(enabled, ButtonOf(rig.SignIn).Interactable);
    }

    [Fact]
    public void Offline_the_sign_in_button_and_inputs_stay_disabled_whatever_the_fields_hold()
    {
        // A stored offline mode together with a server cache brings the application up offline;
        // the assertion on IsOfflineMode below confirms that this setup worked.
        using var rig = new AppRig(noService: true, beforeStart: r =>
        {
            r.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Offline);
        }, afterBootstrapLoad: r => r.Cache.ChangeServerCache(Guid.NewGuid(), "cached.example"));
        rig.RunUntilScene(AppScenes.Startup);
        Assert.True(rig.Connection.IsOfflineMode);
        // These values would enable the button when online, so it is the offline mode alone that
        // keeps it disabled.
        AppRig.Type(rig.SignIn.UsernameInputField!, StandIn.EMAIL);
        AppRig.Type(rig.SignIn.PasswordInputField!, StandIn.PASSWORD);
        Assert.False(ButtonOf(rig.SignIn).Interactable);
        Assert.False(rig.SignIn._signInInputsCanvasGroup!.Interactable);
        Assert.Equal(0.5f, rig.SignIn._signInInputsCanvasGroup.Alpha);
        // Working offline is a valid state and no connection failure, so the form is dimmed but
        // not covered by the blocking overlay.
        Assert.False(rig.SignIn.SignInBlockingPanel!.ActiveSelf);
    }

    [Fact]
    public void The_form_opened_while_signed_in_shows_it_at_once_and_signing_out_asks_nothing_of_the_service()
    {
        // The remembered address equals the service's own, so the start signs in by itself and
        // goes past the form to model selection.
        using var rig = new AppRig(beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, r.ServiceAddress));
        rig.RunUntilScene(AppScenes.SelectModel);
        SceneChanger.Instance!.GoToSignInScene();
        rig.RunUntilScene(AppScenes.Startup);
        var form = rig.SignIn;
        // There is no Settle after the scene change: the form has to show the signed-in state as
        // soon as the scene is up.
        Assert.Equal("Signed in as " + StandIn.EMAIL, form.StatusText!.TextValue);
        Assert.Equal(new Color(0, 0, 0, 1), form.StatusText.Color);
        Assert.Equal("Sign Out", form.SignInButton!.ButtonText!.TextValue);
        Assert.False(form._signInInputsCanvasGroup!.Interactable);
        // A first whole-list load fetches the list's checksum in the background afterwards; it is no request of the sign-out.
        if (rig.Service!.Requests.Any(r => r.RawPath == "/models" && r.Query == "?image=True&assocFiles=True"))
            rig.RunUntil(() => rig.Service.Requests.Any(r => r.RawPath == "/models/checksum"), "the list's checksum");

        // The count is taken just before the press, and Settle gives a stray request time to
        // arrive, so equal counts show that signing out is handled locally.
        int requests = rig.Service!.Requests.Count;
        form.OnSignInButtonPressed();
        rig.Settle();
        Assert.Equal(SignInState.SignedOut, rig.Connection.CurrentSignInState);
        Assert.Equal(requests, rig.Service.Requests.Count);
        Assert.Equal("Sign In", form.SignInButton.ButtonText.TextValue);
        Assert.Equal("Not signed in", form.StatusText.TextValue);
    }

    /// <summary>Remembered credentials for this service with automatic sign-in switched off (signed out last time).</summary>
    private static AppRig RememberedButSignedOut() => new(beforeStart: r =>
    {
        r.Remember(StandIn.EMAIL, StandIn.PASSWORD, r.ServiceAddress);
        // With automatic sign-in off the start stops at the start-up scene, where the form can be
        // looked at with the credentials still remembered.
        r.Settings.SetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN, "False");
    });

    [Fact]
    public void A_remembered_password_never_comes_back_into_the_field_and_the_show_switch_cannot_reveal_it()
    {
        using var rig = RememberedButSignedOut();
        rig.RunUntilScene(AppScenes.Startup);
        var form = rig.SignIn;
        var password = form.PasswordInputField!;
        Assert.Equal(StandIn.EMAIL, form.UsernameInputField!.text);
        // The form records separately that it stands for a remembered password; the field itself
        // holds only the fixed mask, which is not the secret.
        Assert.True(form.UsingRememberedPassword);
        Assert.NotEqual(StandIn.PASSWORD, password.text);
        Assert.DoesNotContain(StandIn.PASSWORD, password.text);
        Assert.Equal(BaseSignInInterface.REMEMBERED_PASSWORD_MASK, password.text);
        // The show switch is locked while the mask is in place, and the text component that is
        // drawn is checked as well as the field's value.
        Assert.False(password.ShowPasswordButton!.Interactable);
        Assert.Equal(InputField.ContentKind.Password, password.InputField!.ContentType);
        Assert.DoesNotContain(StandIn.PASSWORD, password.InputField.TextComponent!.TextValue);

        // the remembered password signs in without being shown
        Assert.True(ButtonOf(form).Interactable);
        // The field still holds the mask here, so a successful sign-in means the form used the
        // remembered password and not the field's text.
        form.OnSignInButtonPressed();
        rig.RunUntil(() => rig.Connection.IsSignedIn, "the sign-in with the remembered password");
    }

    [Fact]
    public void Selecting_the_password_field_or_changing_the_user_name_drops_the_remembered_password_from_the_form()
    {
        using var rig = RememberedButSignedOut();
        rig.RunUntilScene(AppScenes.Startup);
        var form = rig.SignIn;
        var password = form.PasswordInputField!;
        // Raising the selection event stands for the user clicking into the field; the mask must
        // go, or typed characters would be mixed with it.
        password.InputField!.OnSelected.Invoke(password.text);
        Assert.False(form.UsingRememberedPassword);
        Assert.Equal("", password.text);
        // Once the field is empty the switch is usable again, since it can reveal only what the
        // user types from here on.
        Assert.True(password.ShowPasswordButton!.Interactable);

        // The first form has already dropped its password, so the user-name case needs a fresh
        // start with the mask in place.
        using var second = RememberedButSignedOut();
        second.RunUntilScene(AppScenes.Startup);
        // A remembered password belongs to the remembered name, so another name must clear it and
        // not be sent along with it.
        AppRig.Type(second.SignIn.UsernameInputField!, "someone.else@brimvale.example");
        Assert.False(second.SignIn.UsingRememberedPassword);
        Assert.Equal("", second.SignIn.PasswordInputField!.text);
    }

    [Fact]
    public void Without_a_secret_store_the_form_tells_once_that_the_password_is_kept_only_for_this_run()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var form = rig.SignIn;
        var note = form._passwordNotKeptText!;
        Assert.False(note.SceneObject.ActiveSelf);
        AppRig.Type(form.UsernameInputField!, StandIn.EMAIL);
        AppRig.Type(form.PasswordInputField!, StandIn.PASSWORD);
        // The test never touches the switch: remembering is on by default, and that is what makes
        // the note relevant.
        Assert.True(form.RememberMeToggle!.IsOn);
        form.OnSignInButtonPressed();
        // The note is up directly after the press, before the service has answered.
        Assert.True(note.SceneObject.ActiveSelf);
        Assert.Equal(BaseSignInInterface.PASSWORD_NOT_KEPT_NOTE, note.TextValue);
        // The settings are searched only once the sign-in has succeeded, when anything to be
        // remembered has had its chance to be written.
        rig.RunUntil(() => rig.Connection.IsSignedIn, "the sign-in");
        // never the password in the settings file
        Assert.DoesNotContain(rig.Settings.Keys, k => rig.Settings.GetString(k, "") == StandIn.PASSWORD);
    }

    [Fact]
    public void A_service_that_cannot_be_used_covers_the_form_with_its_reason()
    {
        using var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        // The scene can be reached before the connection attempt has failed, so the overlay is
        // waited for and not asserted at once.
        rig.RunUntil(() => rig.SignIn.SignInBlockingPanel!.ActiveSelf, "the blocking overlay");
        Assert.Equal(rig.Connection.ConnectionAttemptReasonMessage, rig.SignIn.SignInBlockingErrorText!.TextValue);
        Assert.False(rig.SignIn._signInContainerCanvasGroup!.Interactable);
        Assert.Equal("Not connected to a Web Service", rig.SignIn.StatusText!.TextValue);

        // The deep-link mode swaps the label of the continue button and must be reversible; it
        // works here although no service is connected.
        rig.SignIn.ModifySignInPanelForDeepLink(true);
        Assert.Equal("View Linked Content", rig.SignIn.SelectModelButtonText!.TextValue);
        rig.SignIn.ModifySignInPanelForDeepLink(false);
        Assert.Equal("Select Model", rig.SignIn.SelectModelButtonText!.TextValue);
    }
}
