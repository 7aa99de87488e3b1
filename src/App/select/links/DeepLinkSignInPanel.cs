using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Web;

namespace XR.DeepLink;

/// <summary>
/// The sign-in form shown when the linked content cannot be reached with the signed-in user: it tells why, and a
/// sign-in (or sign-out) through it resumes the resolution of the link. Closing it asks whether to discard the
/// linked content. It never fills in a password that was remembered for another service.
/// </summary>
public sealed class DeepLinkSignInPanel : BaseSignInInterface
{
    public const string DISCARD_QUESTION = "Do you want to discard the Linked Content?";
    public const string SIGN_IN_REQUEST = "\nPlease sign in as a user with correct access";

    // ---- scene data ----
    internal Text? _reasonText;
    internal CircularProgressDisplay? _progressSpinner;

    private DeepLinkManager? _deepLinkManager;
    private DeepLinkRequestData? _request;

    public Text? ReasonText => _reasonText;
    public CircularProgressDisplay? ProgressSpinner => _progressSpinner;
    public DeepLinkRequestData? Request => _request;
    public bool IsShowing => SceneObject.ActiveSelf;

    protected override void Awake() => Initialise();

    public override void Initialise()
    {
        if (_hasInitialised) return;
        base.Initialise();
        _hasInitialised = true;
        _deepLinkManager = DeepLinkManager.Instance;
    }

    public void Show(DeepLinkRequestData request)
    {
        Initialise();
        _request = request;
        Required(_reasonText).TextValue = GetSignInReasonText(request);
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (this == null) return;
        SceneObject.SetActive(false);
    }

    public static string GetSignInReasonText(DeepLinkRequestData request)
    {
        if (request.AccessState is not ContentAccessState.NoContentAccess) return "";
        string reason;
        if (request.AltTrackingModelGuid.HasValue)
            reason = request.MainModelCADFile != null && request.AltTrackingModelCADFile != null
                ? "Can not access the Linked Model."
                : "Can not access the Linked Models.";
        else if (request.HasProjectFolder) reason = "Can not access the Linked Project Folder";
        else reason = "Can not access the Linked Model.";
        return reason + SIGN_IN_REQUEST;
    }

    /// <summary>Asks whether to discard the linked content; yes hides the panel and forgets the request.</summary>
    public void OnCloseButtonPressed()
    {
        var panel = (_applicationManager ?? ApplicationManager.Instance).QuestionDialogPanelDeepLink;
        void Discard()
        {
            Hide();
            var request = _request;
            _request = null;
            if (request != null) (_deepLinkManager ?? DeepLinkManager.Instance).IfAlive()?.AnnounceSignInPanelRejected(request);
        }
        if (panel == null)
        {
            Discard();
            return;
        }
        panel.Show(DeepLinkManager.LinkedContentTitle, DISCARD_QUESTION, QuestionDialogPanel.Buttons.YesCancel, yesCallback: Discard);
    }

    public override void OnSignInStateChanged(SignInState state, string reason)
    {
        base.OnSignInStateChanged(state, reason);
        Required(_progressSpinner).Hide();
        if (state == SignInState.SigningIn) _progressSpinner.ShowProgressIndeterminate("Signing In...");
    }
}
