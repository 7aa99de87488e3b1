/*
 * Keeps the sign-in form's overlay in step with the web service connection and passes the continue
 * button on to the start-up screen. LinkStartupManager stores that screen and runs Initialise,
 * which subscribes to finished connection attempts and applies the current state at once. Each
 * result then shows or hides the overlay, until ReleaseLinks ends the subscription.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Web;

namespace XR;

/// <summary>
/// The sign-in form of the start-up scene: an overlay covers it while the chosen web service cannot be used, and
/// its continue button goes on to model selection (or to the linked content).
/// </summary>
public sealed class SignInPanelManager : BaseSignInInterface
{
    public const string BUTTON_LABEL_SELECT_MODEL = "Select Model";
    public const string BUTTON_LABEL_VIEW_LINKED_CONTENT = "View Linked Content";

    // ---- scene data ----
    internal SceneObject? _signInBlockingPanel;
    internal Text? _signInBlockingErrorText;
    internal Text? _selectModelButtonText;

    private IStartupScreen? _startupManager;
    /// <summary>
    /// Records that the subscription was made, so ReleaseLinks removes it only in that case.
    /// </summary>
    private bool _attemptLinkMade;

    public SceneObject? SignInBlockingPanel => _signInBlockingPanel;
    public Text? SignInBlockingErrorText => _signInBlockingErrorText;
    public Text? SelectModelButtonText => _selectModelButtonText;

    /// <summary>Called by the start-up screen when it initialises.</summary>
    public void LinkStartupManager(IStartupScreen startupManager)
    {
        _startupManager = startupManager;
        Initialise();
    }

    public override void Initialise()
    {
        if (_hasInitialised) return;
        base.Initialise();
        if (_connectionManager != null)
        {
            _connectionManager.ConnectionAttemptComplete += OnWebServiceConnectionAttemptComplete;
            _attemptLinkMade = true;
            // An attempt that finished before the subscription raises no further event, so the
            // handler is called once by hand with the present state.
            OnWebServiceConnectionAttemptComplete(_connectionManager.CurrentValidityState == ConnectionValidityState.Success,
                _connectionManager.ConnectionAttemptReasonMessage);
        }
        // Set even without a connection manager, so a later call does not try to subscribe again.
        _hasInitialised = true;
    }

    /// <summary>
    /// The flag is only logged; CanSignIn and IsOfflineMode decide. A valid connection that allows
    /// neither still shows the overlay, with the given text or an empty one for null.
    /// </summary>
    public void OnWebServiceConnectionAttemptComplete(bool connectionValid, string errorText)
    {
        Log.Info("In SignInPanelManager, got that web service connection validity = " + (connectionValid ? "True" : "False"));
        if (_connectionManager == null) return;
        if (_connectionManager.CanSignIn)
        {
            Required(_signInBlockingErrorText).TextValue = "";
            SetSignInBlockingPanelState(false);
        }
        else if (_connectionManager.IsOfflineMode)
        {
            SetSignInBlockingPanelState(false);
        }
        else
        {
            Required(_signInBlockingErrorText).TextValue = errorText ?? "";
            SetSignInBlockingPanelState(true);
        }
    }

    public override void OnCanSignInStatusChanged(bool canSignIn) => base.OnCanSignInStatusChanged(canSignIn);

    public override void SetSignInBlockingPanelState(bool isBlocking)
    {
        base.SetSignInBlockingPanelState(isBlocking);
        Required(_signInBlockingPanel).SetActive(isBlocking);
    }

    /// <summary>The continue button.</summary>
    public void OnGoToSelectModelButtonPressed() => _ = (_startupManager ?? Services.Find<IStartupScreen>())?.GoToSelectModel();

    /// <summary>
    /// Only the label changes; the button calls GoToSelectModel either way.
    /// </summary>
    public void ModifySignInPanelForDeepLink(bool showDeepLink)
    {
        Required(_selectModelButtonText).TextValue = showDeepLink ? BUTTON_LABEL_VIEW_LINKED_CONTENT : BUTTON_LABEL_SELECT_MODEL;
    }

    public override void ReleaseLinks()
    {
        // "is not null" tests the bare reference, bypassing any overloaded comparison. The handler
        // is removed before the base class releases its own links.
        if (_attemptLinkMade && _connectionManager is not null)
            _connectionManager.ConnectionAttemptComplete -= OnWebServiceConnectionAttemptComplete;
        _attemptLinkMade = false;
        base.ReleaseLinks();
    }
}
