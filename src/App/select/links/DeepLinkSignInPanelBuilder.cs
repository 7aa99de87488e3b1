/*
 * Creates the widget tree in code, then hands the references to a DeepLinkSignInPanel component
 * through its internal fields. The order matters: widgets first, then the component, then the
 * input listeners, which need the finished instance. The panel is returned hidden; its Show method
 * later fills in the reason text and activates it.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.DeepLink;

/// <summary>Builds the linked-content sign-in panel of the shared panels: the reason, the sign-in form and a close button.</summary>
public static class DeepLinkSignInPanelBuilder
{
    public static DeepLinkSignInPanel Build(Transform parent)
    {
        var shade = UIKit.Cover("Linked Content Sign In Panel", parent, UIKit.Shade);
        var box = UIKit.Panel("Box", shade.Transform, new Vector2(940, 1240), Vector2.Zero, UIKit.Surface);
        // This group sits on the whole box, buttons included, while the one on the inputs covers
        // just the two fields and the toggle, so the panel can address them separately.
        var containerGroup = box.SceneObject.AddComponent<CanvasGroup>();
        var c = box.Transform;
        UIKit.Label("Heading", c, DeepLinkManager.LinkedContentTitle, 56, new Vector2(700, 100), new Vector2(0, 540), TextAnchor.MiddleCenter);
        var reason = UIKit.Label("Reason", c, "", 34, new Vector2(860, 150), new Vector2(0, 410), TextAnchor.MiddleCenter, UIKit.ErrorInk);
        var status = UIKit.Label("Status", c, "Not signed in", 34, new Vector2(860, 60), new Vector2(0, 300), TextAnchor.MiddleCenter, UIKit.Muted);

        var inputs = UIKit.Rect("Sign In Inputs", c, new Vector2(860, 440), new Vector2(0, 40));
        var inputsGroup = inputs.SceneObject.AddComponent<CanvasGroup>();
        var username = UIKit.Field("Username Field", inputs, "Email address", new Vector2(780, 100), new Vector2(0, 150), false);
        var password = UIKit.Field("Password Field", inputs, "Password", new Vector2(780, 100), new Vector2(0, -20), true);
        var remember = UIKit.Toggle("Remember Me Toggle", inputs, "Remember me", new Vector2(780, 70), new Vector2(0, -170), false);
        var note = UIKit.Label("Password Not Kept", c, "", 28, new Vector2(860, 80), new Vector2(0, -230), TextAnchor.MiddleCenter, UIKit.Muted);
        note.SceneObject.SetActive(false);
        var spinner = UIKit.CircularProgress(c, new Vector2(0, 40));
        spinner.SceneObject.SetActive(false);

        // Declared before it has a value because the two button callbacks capture the variable,
        // not its content. They read it when pressed, by which time it has been assigned below.
        DeepLinkSignInPanel? panel = null;
        var (button, buttonText) = UIKit.ColourButton("Sign In Button", c, "Sign In", new Vector2(600, 120), new Vector2(0, -370),
            () => panel!.OnSignInButtonPressed());
        UIKit.Button("Close Button", c, "Close", new Vector2(600, 110), new Vector2(0, -520), () => panel!.OnCloseButtonPressed(),
            UIKit.SurfaceAlt, UIKit.Ink);

        // Deactivated before the component is attached, so IsShowing is false until Show activates
        // this same object.
        shade.SceneObject.SetActive(false);
        panel = UIKit.With<DeepLinkSignInPanel>(shade.SceneObject, p =>
        {
            p._signInContainerCanvasGroup = containerGroup;
            p._signInInputsCanvasGroup = inputsGroup;
            p._usernameInputField = username;
            p._passwordInputField = password;
            p._rememberMeToggle = remember;
            p._signInButton = button;
            p._signInButtonText = buttonText;
            p._statusText = status;
            p._passwordNotKeptText = note;
            p._reasonText = reason;
            p._progressSpinner = spinner;
        });
        // Unlike the button lambdas, these method groups bind to the instance at once, so they
        // must come after panel is assigned.
        username.InputField!.OnValueChanged.AddListener(panel.OnUsernameInputFieldValueChanged);
        password.InputField!.OnValueChanged.AddListener(panel.OnPasswordInputFieldValueChanged);
        return panel;
    }
}
