using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Web;

namespace XR;

/// <summary>
/// The user-name and password form. It mirrors the connection manager's sign-in state in a status line, a
/// sign-in/sign-out button and the enabled state of its inputs, and it starts sign-in and sign-out.
/// A remembered password never comes back into the password field: the field holds a fixed mask instead, the
/// show-password switch is off while it does, and a sign-in then uses the remembered password. Selecting the
/// field, typing in it or changing the user name drops the remembered password from the form.
/// </summary>
public class BaseSignInInterface : Component
{
    /// <summary>What the password field holds while it stands for the remembered password (never the password itself).</summary>
    public const string REMEMBERED_PASSWORD_MASK = "\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022";
    public const string PASSWORD_NOT_KEPT_NOTE =
        "No secret store was found on this desktop: the password is kept only until the application closes.";

    // ---- scene data ----
    internal CanvasGroup? _signInContainerCanvasGroup;
    internal CanvasGroup? _signInInputsCanvasGroup;
    internal AnimatedInputField? _usernameInputField;
    internal AnimatedInputField? _passwordInputField;
    internal Toggle? _rememberMeToggle;
    internal ColorChangeButton? _signInButton;
    internal Text? _signInButtonText;
    internal Text? _statusText;
    internal float _signInInputsDisabledAlpha = 0.5f;
    /// <summary>Told once per run when a password cannot be kept beyond it.</summary>
    internal Text? _passwordNotKeptText;

    protected ApplicationManager? _applicationManager;
    protected WebServiceConnectionManager? _connectionManager;
    protected Color _statusTextInitialColor;
    protected bool _hasInitialised;

    private bool _usingRememberedPassword;
    private string _rememberedUsername = "";
    private bool _linksMade;

    public AnimatedInputField? UsernameInputField => _usernameInputField;
    public AnimatedInputField? PasswordInputField => _passwordInputField;
    public Toggle? RememberMeToggle => _rememberMeToggle;
    public ColorChangeButton? SignInButton => _signInButton;
    public Text? StatusText => _statusText;
    public bool HasInitialised => _hasInitialised;

    /// <summary>The password field stands for the remembered password.</summary>
    public bool UsingRememberedPassword => _usingRememberedPassword;

    private string UsernameText => Required(_usernameInputField).text;
    private string PasswordText => Required(_passwordInputField).text;

    /// <summary>A user name of more than 3 characters and a password of more than 1.</summary>
    public bool UsernameAndPasswordAcceptable =>
        UsernameText.Length > 3 && PasswordText.Length > 1;

    // ---- virtual operations, in slot order ----

    public virtual void Initialise()
    {
        _statusTextInitialColor = Required(_statusText).Color;
        _applicationManager = ApplicationManager.Instance;
        _connectionManager = WebServiceConnectionManager.Instance;
        if (_connectionManager == null)
        {
            Log.Error("BaseSignInInterface - no connection manager to follow");
            return;
        }
        _connectionManager.SignInStateChanged += OnSignInStateChanged;
        OnSignInStateChanged(_connectionManager.CurrentSignInState, "");
        _connectionManager.CanSignInStatusChanged += OnCanSignInStatusChanged;
        OnCanSignInStatusChanged(_connectionManager.CanSignIn);
        _linksMade = true;

        FillRememberedCredentials();
        if (Required(_passwordInputField).InputField is { } passwordField) passwordField.OnSelected.AddListener(OnPasswordInputFieldSelected);
        Required(_usernameInputField).SetPlaceholderPosNoAnim();
        _passwordInputField.SetPlaceholderPosNoAnim();
        UpdateSignInButtonInteractableState();
    }

    /// <summary>Removes the subscriptions made by <see cref="Initialise"/>.</summary>
    public virtual void ReleaseLinks()
    {
        if (!_linksMade) return;
        _linksMade = false;
        if (_connectionManager is not null)
        {
            _connectionManager.SignInStateChanged -= OnSignInStateChanged;
            _connectionManager.CanSignInStatusChanged -= OnCanSignInStatusChanged;
        }
        if (_passwordInputField is not null && !_passwordInputField.IsDestroyed && _passwordInputField.InputField is { } passwordField)
            passwordField.OnSelected.RemoveListener(OnPasswordInputFieldSelected);
    }

    public virtual void OnSignInStateChanged(SignInState signInState, string reason)
    {
        var progress = ProgressPanel;
        switch (signInState)
        {
            case SignInState.SigningIn:
                progress.IfAlive()?.ShowProgress("Signing in...", null);
                ShowNotSignedIn();
                break;
            case SignInState.SignedIn:
                progress.IfAlive()?.SetProgress(1);
                SetStatus("Signed in as " + (_connectionManager.IfAlive()?.Username ?? ""), new Color(0, 0, 0, 1));
                UpdateSignInInputsInteractableState();
                SetSignInButtonState(true);
                break;
            case SignInState.SignInFailed:
                (_applicationManager ?? ApplicationManager.Instance).ErrorPanel.IfAlive()?.ShowError("Sign In", "Failed to sign in.\n" + reason);
                progress.IfAlive()?.SetProgress(1);
                ShowNotSignedIn();
                break;
            default:
                progress.IfAlive()?.SetProgress(1);
                ShowNotSignedIn();
                break;
        }
    }

    public virtual void OnCanSignInStatusChanged(bool canSignIn)
    {
        UpdateSignInInputsInteractableState();
        UpdateSignInButtonInteractableState();
        if (!canSignIn) SetStatus("Not connected to a Web Service", _statusTextInitialColor);
        // connected again (a service chosen on the web-service page, say): the line tells the sign-in state, not the old connection
        else if (_connectionManager != null && _connectionManager.CurrentSignInState == SignInState.SignedIn) SetStatus("Signed in as " + (_connectionManager.Username ?? ""), new Color(0, 0, 0, 1));
        else SetStatus("Not signed in", _statusTextInitialColor);
    }

    /// <summary>While blocking, the whole form is dimmed and takes no input.</summary>
    public virtual void SetSignInBlockingPanelState(bool isBlocking)
    {
        Required(_signInContainerCanvasGroup).Alpha = isBlocking ? _signInInputsDisabledAlpha : 1f;
        _signInContainerCanvasGroup.Interactable = !isBlocking;
    }

    // ---- state display ----

    private ProgressPanel? ProgressPanel => (_applicationManager ?? ApplicationManager.Instance).ProgressIndicator;

    private void ShowNotSignedIn()
    {
        SetStatus("Not signed in", _statusTextInitialColor);
        UpdateSignInInputsInteractableState();
        SetSignInButtonState(false);
    }

    private void SetStatus(string text, Color colour)
    {
        Required(_statusText).TextValue = text;
        _statusText.Color = colour;
    }

    private bool IsOfflineMode => _connectionManager != null && _connectionManager.IsOfflineMode;

    /// <summary>The sign-in button takes presses when the fields are acceptable and the application is not offline.</summary>
    public void UpdateSignInButtonInteractableState()
    {
        Required(_signInButton).SetInteractableState(UsernameAndPasswordAcceptable && !IsOfflineMode);
    }

    /// <summary>The inputs take input while a sign-in is possible and nobody is signed in.</summary>
    public void UpdateSignInInputsInteractableState()
    {
        bool interactable = _connectionManager != null && _connectionManager.CanSignIn && !IsOfflineMode && !_connectionManager.IsSignedIn;
        Required(_signInInputsCanvasGroup).Interactable = interactable;
        _signInInputsCanvasGroup.Alpha = interactable ? 1f : _signInInputsDisabledAlpha;
    }

    public void SetSignInButtonState(bool isSignedIn)
    {
        UpdateSignInButtonInteractableState();
        Required(_signInButtonText).TextValue = isSignedIn ? "Sign Out" : "Sign In";
        Required(_signInButton).ChangeColorState(isSignedIn ? ColorChangeButtonState.Inverted : ColorChangeButtonState.Initial);
    }

    // ---- remembered credentials ----

    /// <summary>The remembered user name in its field; for a password remembered for this service, the mask.</summary>
    private void FillRememberedCredentials()
    {
        if (_connectionManager == null) return;
        _rememberedUsername = _connectionManager.Username ?? "";
        Required(_usernameInputField).InputField.IfAlive()?.SetTextWithoutNotify(_rememberedUsername);
        bool remembered = _rememberedUsername.Length > 0 && (_connectionManager.Password ?? "").Length > 0;
        SetUsingRememberedPassword(remembered);
        Required(_passwordInputField).InputField.IfAlive()?.SetTextWithoutNotify(remembered ? REMEMBERED_PASSWORD_MASK : "");
    }

    private void SetUsingRememberedPassword(bool value)
    {
        _usingRememberedPassword = value;
        if (value && Required(_passwordInputField).ShowingPassword) _passwordInputField.OnShowPasswordButtonPressed();
        if (Required(_passwordInputField).ShowPasswordButton is { } showButton) showButton.Interactable = !value;
    }

    private void ForgetRememberedPasswordInForm()
    {
        if (!_usingRememberedPassword) return;
        SetUsingRememberedPassword(false);
        Required(_passwordInputField).InputField.IfAlive()?.SetTextWithoutNotify("");
        UpdateSignInButtonInteractableState();
    }

    private void OnPasswordInputFieldSelected(string _) => ForgetRememberedPasswordInForm();

    // ---- control handlers ----

    public void OnUsernameInputFieldValueChanged(string text)
    {
        if (_usingRememberedPassword && !string.Equals(text, _rememberedUsername, StringComparison.Ordinal))
            ForgetRememberedPasswordInForm();
        UpdateSignInButtonInteractableState();
    }

    public void OnPasswordInputFieldValueChanged(string text)
    {
        if (_usingRememberedPassword && !string.Equals(text, REMEMBERED_PASSWORD_MASK, StringComparison.Ordinal))
            SetUsingRememberedPassword(false);
        UpdateSignInButtonInteractableState();
    }

    public void OnSignInButtonPressed()
    {
        if (_connectionManager == null) return;
        var client = WebClientManager.Instance;
        if (client != null && client.IsSignedIn)
        {
            _connectionManager.SignOut();
            return;
        }
        bool remember = Required(_rememberMeToggle).IsOn;
        string password = _usingRememberedPassword ? _connectionManager.Password : PasswordText;
        if (remember) TellOnceWhenPasswordIsNotKept();
        _connectionManager.SignIn(UsernameText, password, remember);
    }

    private void TellOnceWhenPasswordIsNotKept()
    {
        var notice = Services.Shared(() => new PasswordNotKeptNotice());
        if (notice.Told || Engine.Current.Credentials.IsPersistent) return;
        notice.Told = true;
        Required(_passwordNotKeptText).TextValue = PASSWORD_NOT_KEPT_NOTE;
        _passwordNotKeptText.SceneObject.SetActive(true);
    }

    /// <summary>Whether a form of this run has told that the password is not kept beyond it.</summary>
    private sealed class PasswordNotKeptNotice
    {
        public bool Told;
    }

    protected override void OnDestroy() => ReleaseLinks();
}
