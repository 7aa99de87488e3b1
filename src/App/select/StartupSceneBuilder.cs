/*
 * Builds the start-up scene's objects in code and wires them together; it keeps no state of its
 * own between calls. Build creates the services and an inactive canvas, calls one method for each
 * panel, and passes finished panels on to those that refer to them. Each panel method lays out its
 * controls, fills the fields of the panel's component through UIKit.With, adds the listeners that
 * need that component and returns it. Build then links the keyboard navigation, activates the
 * canvas and creates StartupManager, whose Awake starts the scene. The order of calls in Build
 * follows these references, so moving one can leave a field or handler without its target.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;
using Pelorin.UIHelpers;
using XR.ManageCache;

namespace XR.Startup;

/// <summary>
/// The start-up scene: the sign-in form with its continue button, the settings panel sliding in from the left
/// with the credits and the cache management view, the web-service choice with the list of server caches, and
/// the scene's message and progress panels, and the keyboard navigation of its two forms (Tab to the next control,
/// Enter in a field presses the form's button). Everything is built under an inactive canvas and woken together;
/// the start-up manager is made last, once every panel it starts exists.
/// </summary>
internal static class StartupSceneBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent: x 0.5 and y 1 is the middle of the top edge. Offsets
    /// from it need a negative y to move down into the screen.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>
    /// The panels are made in order of need: the UI manager first, since buttons bind its handlers;
    /// settings before the cache view, whose close button calls it; the cache list before the two
    /// views that open it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var services = AppScenes.BuildSceneServices();
        var input = services.AddComponent<InputManager>();
        // at a desktop an ordinary mouse click, pressed and released in about a tenth to a quarter of a second, is a tap
        if (!Engine.Current.IsHeadless) input._maxTapTime = InputManager.MOUSE_CLICK_TAP_TIME;
        var navigation = services.AddComponent<UINavigationManager>();
        var canvas = UIKit.Canvas("Startup Canvas");
        // Components added under an inactive object do not wake until it is activated. This gives
        // the code below time to fill their fields, so whatever a panel reads when it wakes must
        // be assigned before the SetActive(true) further down.
        canvas.SceneObject.SetActive(false);
        var root = canvas.Transform;
        UIKit.Cover("Background", root, UIKit.Background, false);

        var main = UIKit.Stretched("Main Panel", root);
        var surround = UIKit.With<SurroundWithBlockingImages>(main.SceneObject, s => s.SurroundsColor = new Color(0, 0, 0, 0));
        // This object is not a child of the canvas, so the inactive canvas does not hold it back.
        // Its fields are filled only after the panels exist, and its set-up waits for
        // StartupManager to call Initialise on it.
        var ui = UIKit.With<StartupUIManager>(new SceneObject("Startup UI Manager"), u => { });
        var signIn = BuildSignInForm(main);
        // Covers the screen with a fully transparent image that still takes clicks, so a press
        // outside the settings panel hides it. It is created before the panel and therefore lies
        // beneath it; in the other order it would swallow the panel's own clicks.
        var settingsOverlay = UIKit.Cover("Settings Blocking Panel", root, new Color(0, 0, 0, 0));
        var overlayButton = settingsOverlay.SceneObject.AddComponent<Button>();
        // Without a transition the button does not tint the cover when hovered or pressed, which
        // leaves its colour to the settings manager.
        overlayButton.Transition = Selectable.TransitionMode.None;
        overlayButton.OnClick.AddListener(ui.OnHideSettingsButtonPressed);
        var settings = BuildSettingsPanel(root, settingsOverlay.SceneObject, ui);
        var cacheSelection = BuildCacheSelectionPanel(root);
        var manageCache = BuildManageCachePanel(root, settings, cacheSelection);
        // Settings and the cache view refer to each other. The view's close button needs the
        // settings manager while it is being built, so the reference in the other direction can be
        // filled only now.
        settings._manageCachePanel = manageCache;
        var webService = BuildWebServiceView(root, settings, signIn, cacheSelection);
        // the cache list shows above the views that open it
        cacheSelection.Transform.SetAsLastSibling();
        // Created after the cache list was moved to the end, so these two come later still among
        // the root's children and lie above it.
        var message = UIKit.MessagePanel(root, "Startup Message Panel");
        var progress = UIKit.ProgressPanel(root, "Startup Progress Panel");

        BuildTopBar(main, ui);
        // Reads controls out of the finished panels' fields, so it has to follow the methods that
        // fill them.
        BuildKeyboardNavigation(navigation, signIn, webService);
        ui._canvasSurround = surround;
        ui._mainPanel = main.SceneObject;
        ui._settingsPanelManager = settings;
        ui._webServiceViewModel = webService;
        ui._signInPanelManager = signIn;
        canvas.SceneObject.SetActive(true);

        // StartupManager's Awake runs Initialise straight away, which requires the UI manager and
        // may show a version message in the message panel. For that reason the canvas is activated
        // first and the fields are filled inside UIKit.With, not after it.
        UIKit.With<StartupManager>(new SceneObject("Startup Manager"), m =>
        {
            m._startupUIManager = ui;
            m._progressPanel = progress;
            m._messagePanel = message;
            m._signInPanel = signIn;
            m._settingsPanel = settings;
        });
    }

    private static void BuildTopBar(RectTransform main, StartupUIManager ui)
    {
        // the corner buttons keep to the corners, clear of the title between them
        var settings = UIKit.Button("Show Settings Button", main, "", new Vector2(130, 130), new Vector2(50, -40), ui.OnShowSettingsButtonPressed,
            new Color(1, 1, 1, 0.12f), Color.White, 40, new Vector2(0, 1));
        // With i at -1, 0 and 1 the bars sit at y -20, 0 and 20, which makes the menu symbol; at 8
        // units high they leave gaps of 12. They do not take raycasts, so a press on a bar reaches
        // the button behind it.
        for (int i = -1; i <= 1; i++)
            UIFactory.CreateImage("Bar", settings.Transform, new Vector2(64, 8), Color.White, new Vector2(0, i * 20)).RaycastTarget = false;
        UIKit.Label("Title", main, AppVersion.ProductName, 54, new Vector2(440, 110), new Vector2(0, -50), TextAnchor.MiddleCenter, Color.White, Top);
        UIKit.Button("Web Service Button", main, "Web Service", new Vector2(260, 110), new Vector2(-50, -50), ui.OnWebServiceButtonPressed,
            new Color(1, 1, 1, 0.12f), Color.White, 34, new Vector2(1, 1));
        // the QR scanner, in the bottom corner beside the version text
        UIKit.Button("QR Button", main, "QR", new Vector2(130, 130), new Vector2(40, 40), ui.OnQRButtonPressed,
            new Color(1, 1, 1, 0.12f), Color.White, 44, new Vector2(0, 0));
        var version = UIKit.Label("Version", main, "", 32, new Vector2(700, 60), new Vector2(0, 60), TextAnchor.MiddleCenter, UIKit.MutedOnDark, new Vector2(0.5f, 0));
        version.SceneObject.AddComponent<VersionNumber>();
    }

    // ---- keyboard navigation ----

    /// <summary>
    /// Tab walks each form from top to bottom and back to its first control; Enter in the user name or password
    /// field signs in, Enter in the address field applies the choice. The web-service page is a panel of its own:
    /// it selects its first control when it opens and gives the selection back to the user name field when it closes.
    /// </summary>
    private static void BuildKeyboardNavigation(UINavigationManager navigation, SignInPanelManager signIn, WebServiceViewModel webService)
    {
        // The two sign-in fields are wrappers; selection and submit work on the InputField inside
        // them. The null-forgiving reads rely on BuildSignInForm having set both the wrapper and
        // its inner field.
        var username = signIn._usernameInputField!.InputField!;
        var password = signIn._passwordInputField!.InputField!;
        var signInButton = signIn._signInButton!.SceneObject.GetComponent<Button>()!;
        Chain(username, password, signIn._rememberMeToggle!, signInButton);
        navigation._sceneDefaultSelectable = username;

        var address = webService._customAddressInputField!;
        var apply = webService._applyButton!;
        // Follows the order on screen: the choices lie at y 380, 250, 140 (the address) and 0,
        // then come Apply at -390 and Back below the box. A control that is moved in the layout
        // must be moved here as well.
        Chain(webService._defaultWebServiceToggle!, webService._customWebServiceToggle!, address, webService._noWebServiceToggle!, apply,
            webService._backButton!.GetComponent<Button>()!);
        UIKit.With<UIPanel>(webService.SceneObject, p =>
        {
            p.SelectOnOpen = webService._defaultWebServiceToggle;
            p.SelectOnClose = username;
        });

        // A pair ties one field to one button, so the sign-in button appears twice, once for each
        // field that may submit it.
        navigation._allInputSubmitPairs.Add(new InputSubmitPair { _inputSubmitPairName = "Sign In Username", _inputField = username, _submitButton = signInButton });
        navigation._allInputSubmitPairs.Add(new InputSubmitPair { _inputSubmitPairName = "Sign In Password", _inputField = password, _submitButton = signInButton });
        navigation._allInputSubmitPairs.Add(new InputSubmitPair { _inputSubmitPairName = "Custom Address", _inputField = address, _submitButton = apply });
    }

    /// <summary>Each control's next one is the one after it (below); the last leads back to the first.</summary>
    private static void Chain(params Selectable[] controls)
    {
        // With four controls, index 3 leads on to (3 + 1) % 4 = 0 and index 0 leads back to (0 + 4
        // - 1) % 4 = 3. The length is added before the modulo because -1 % 4 is -1 in C#. An empty
        // array skips the loop, so there is no division by zero, and a single control links to
        // itself.
        for (int i = 0; i < controls.Length; i++)
        {
            var next = controls[(i + 1) % controls.Length];
            var previous = controls[(i + controls.Length - 1) % controls.Length];
            // Explicit mode follows only the links given here rather than searching by position.
            // Left and right are not set, so the chain runs along up and down alone.
            controls[i].Navigation = new Navigation
            {
                Mode = Navigation.NavigationMode.Explicit, SelectOnDown = next, SelectOnUp = previous,
            };
        }
    }

    // ---- sign-in form ----

    private static SignInPanelManager BuildSignInForm(RectTransform main)
    {
        // the form and its continue button fit between the top bar and the version line, in a landscape window too
        var column = UIKit.Fitted("Sign In Column", main, new Vector2(920, 1220), 200, 130, 20);
        // The column is 1220 high, so it reaches from 610 to -610 about its centre. This panel
        // fills 610 to -450 and the continue button -490 to -610, which leaves a gap of 40. Making
        // either one taller means enlarging the column or moving the other.
        var container = UIKit.Panel("Sign In Panel", column, new Vector2(920, 1060), new Vector2(0, 80), UIKit.Surface);
        var containerGroup = container.SceneObject.AddComponent<CanvasGroup>();
        var c = container.Transform;
        UIKit.Label("Heading", c, "Sign In", 60, new Vector2(820, 100), new Vector2(0, 440), TextAnchor.MiddleCenter);
        // clear of the email field's label, which floats above the field once it holds text
        var status = UIKit.Label("Status", c, "Not signed in", 36, new Vector2(820, 50), new Vector2(0, 352), TextAnchor.MiddleCenter, UIKit.Muted);

        // The group's centre lies at 50, so the email field at 170 inside it is at 220 in the
        // panel, with its top edge at 270. The status line ends at 327, which leaves 57 units for
        // the floating label.
        var inputs = UIKit.Rect("Sign In Inputs", c, new Vector2(820, 520), new Vector2(0, 50));
        // A second group inside the form's own one lets the sign-in manager dim or lock the inputs
        // without touching the status line or the button.
        var inputsGroup = inputs.SceneObject.AddComponent<CanvasGroup>();
        var username = UIKit.Field("Username Field", inputs, "Email address", new Vector2(780, 100), new Vector2(0, 170), false);
        var password = UIKit.Field("Password Field", inputs, "Password", new Vector2(780, 100), new Vector2(0, -10), true);
        var remember = UIKit.Toggle("Remember Me Toggle", inputs, "Remember me", new Vector2(780, 70), new Vector2(0, -170), true);
        // Fills the gap between the remember-me toggle, which ends at -155, and the sign-in
        // button, which starts at -320. It is inactive from the start, so the space stays empty
        // until the note is wanted.
        var note = UIKit.Label("Password Not Kept", c, "", 28, new Vector2(820, 80), new Vector2(0, -250), TextAnchor.MiddleCenter, UIKit.Muted);
        note.SceneObject.SetActive(false);

        // nearly opaque: the reason reads clearly, not over the fields showing through
        var blocking = UIKit.Cover("Sign In Blocking Panel", c, new Color(0.1f, 0.12f, 0.16f, 0.97f));
        var blockingText = UIKit.Label("Reason", blocking.Transform, "", 38, new Vector2(820, 500), Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        UIKit.FitLongText(blockingText, 24);
        blocking.SceneObject.SetActive(false);

        // The button needs a handler before the form component exists. The lambda captures the
        // variable rather than its present null, so it finds the form assigned further down when
        // it is pressed.
        SignInPanelManager? form = null;
        var (button, buttonText) = UIKit.ColourButton("Sign In Button", c, "Sign In", new Vector2(600, 120), new Vector2(0, -380),
            () => form!.OnSignInButtonPressed());
        // the overlay covers the whole form, the button included
        blocking.Transform.SetAsLastSibling();

        // A child of the column, not of the form panel. The blocking overlay and the form's canvas
        // group therefore do not reach it, and its state has to be controlled separately.
        var continueButton = UIKit.Button("Select Model Button", column, SignInPanelManager.BUTTON_LABEL_SELECT_MODEL, new Vector2(600, 120),
            new Vector2(0, -550), () => form!.OnGoToSelectModelButtonPressed(), new Color(0.12f, 0.46f, 0.25f, 1f));
        var continueText = continueButton.GetComponentInChildren<Text>(true)!;

        form = UIKit.With<SignInPanelManager>(container.SceneObject, f =>
        {
            f._signInContainerCanvasGroup = containerGroup;
            f._signInInputsCanvasGroup = inputsGroup;
            f._usernameInputField = username;
            f._passwordInputField = password;
            f._rememberMeToggle = remember;
            f._signInButton = button;
            f._signInButtonText = buttonText;
            f._statusText = status;
            f._passwordNotKeptText = note;
            f._signInBlockingPanel = blocking.SceneObject;
            f._signInBlockingErrorText = blockingText;
            f._selectModelButtonText = continueText;
        });
        // A method group binds to its object immediately, unlike the lambdas above, so these
        // listeners can be added only once the form has been assigned.
        username.InputField!.OnValueChanged.AddListener(form.OnUsernameInputFieldValueChanged);
        password.InputField!.OnValueChanged.AddListener(form.OnPasswordInputFieldValueChanged);
        return form;
    }

    // ---- settings panel ----

    private static SettingsPanelManager BuildSettingsPanel(Transform root, SceneObject overlay, StartupUIManager ui)
    {
        var panel = UIKit.Panel("Settings Panel", root, new Vector2(820, 0), Vector2.Zero, UIKit.Surface);
        var rt = panel.RectTransform;
        // The anchors span the left edge from bottom to top, so a size of 0 in y means the
        // parent's full height, while the width stays 820. With the pivot on the left edge, x 0 is
        // fully in view and x -820 is just outside the screen. This replaces the size and position
        // given to UIKit.Panel.
        rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(820, 0));
        // its contents are laid out for the portrait screen's height and shrink to a shorter window
        var p = UIKit.Fitted("Settings Content", panel.Transform, new Vector2(820, 1920)).Transform;
        UIKit.Label("Heading", p, "Settings", 58, new Vector2(600, 100), new Vector2(60, -90), TextAnchor.MiddleLeft, null, new Vector2(0, 1));
        UIKit.Button("Hide Settings Button", p, "\u00D7", new Vector2(110, 110), new Vector2(-80, -90), ui.OnHideSettingsButtonPressed,
            UIKit.SurfaceAlt, UIKit.Ink, 60, new Vector2(1, 1));
        var webService = UIKit.Label("Web Service", p, "Connected to:\n", 36, new Vector2(700, 130), new Vector2(50, -230), TextAnchor.MiddleLeft, null, new Vector2(0, 1));

        UIKit.Label("Cache Heading", p, "Cached files", 40, new Vector2(700, 60), new Vector2(50, -350), TextAnchor.MiddleLeft, null, new Vector2(0, 1));
        UIKit.Label("Files Label", p, "Files:", 34, new Vector2(200, 50), new Vector2(50, -420), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
        var files = UIKit.Label("Files In Cache", p, "0", 34, new Vector2(200, 50), new Vector2(260, -420), TextAnchor.MiddleLeft, null, new Vector2(0, 1));
        UIKit.Label("Size Label", p, "Size:", 34, new Vector2(200, 50), new Vector2(50, -480), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
        var size = UIKit.Label("Size Of Cache", p, "0 KB", 34, new Vector2(300, 50), new Vector2(260, -480), TextAnchor.MiddleLeft, null, new Vector2(0, 1));
        // Stays null until the end of the method. Only lambdas that run on a press may use it; the
        // UI manager already exists, so its handlers are passed directly.
        SettingsPanelManager? settings = null;
        // The pivot is moved to the middle of the left edge so that x 50 is where the button
        // begins, in line with the labels above, and y is its vertical centre. The same adjustment
        // recurs on the other left-aligned controls.
        UIKit.Button("Manage Cache Button", p, "Manage Cache", new Vector2(400, 100), new Vector2(50, -580), () => settings!.OnManageCacheButtonPressed(),
            null, null, 36, new Vector2(0, 1)).Rect().Pivot = new Vector2(0, 0.5f);

        var debug = UIKit.Toggle("Debug Mode Toggle", p, "Debug mode", new Vector2(700, 70), new Vector2(50, -710), false, new Vector2(0, 1));
        ((RectTransform)debug.Transform).Pivot = new Vector2(0, 0.5f);
        var saveImages = UIKit.Toggle("Save Images Toggle", p, "Also save images to the web service", new Vector2(740, 70), new Vector2(50, -800), false, new Vector2(0, 1), 32);
        ((RectTransform)saveImages.Transform).Pivot = new Vector2(0, 0.5f);

        // The two buttons are 330 wide with centres at -175 and 175, so they cover -340 to -10 and
        // 10 to 340, a gap of 20 within the 700. Sharing one canvas group, they can be dimmed or
        // locked as a pair.
        var changes = UIKit.Rect("Changes Buttons", p, new Vector2(700, 100), new Vector2(50, -920), new Vector2(0, 1), new Vector2(0, 0.5f));
        var changesGroup = changes.SceneObject.AddComponent<CanvasGroup>();
        UIKit.Button("Undo Button", changes, "Undo", new Vector2(330, 100), new Vector2(-175, 0), () => settings!.UndoChanges(), UIKit.SurfaceAlt, UIKit.Ink, 36);
        UIKit.Button("Apply Button", changes, "Apply", new Vector2(330, 100), new Vector2(175, 0), () => settings!.ApplyChanges(), null, null, 36);

        // the window's own way out, signing out first
        UIKit.Button("Quit Button", p, "Quit " + AppVersion.ProductName, new Vector2(700, 100), new Vector2(50, 330), ui.OnQuitButtonPressed,
            UIKit.SurfaceAlt, UIKit.ErrorInk, 34, new Vector2(0, 0)).Rect().Pivot = new Vector2(0, 0.5f);
        // Anchored to the bottom left, where y counts upwards. Quit, credits and version at 330,
        // 200 and 90 therefore keep their distance from the lower edge of the content.
        UIKit.Button("Credits Button", p, "Open source libraries", new Vector2(700, 100), new Vector2(50, 200), () => settings!.OnDisplayCreditsButtonPressed(),
            UIKit.SurfaceAlt, UIKit.Ink, 34, new Vector2(0, 0)).Rect().Pivot = new Vector2(0, 0.5f);
        var version = UIKit.Label("Version", p, "", 32, new Vector2(700, 60), new Vector2(50, 90), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 0));
        version.RectTransform.Pivot = new Vector2(0, 0.5f);
        version.SceneObject.AddComponent<VersionNumberTextDisplay>();

        // Built under the root after the settings panel, so it opens above that panel instead of
        // being confined to its width. It must exist before the manager's fields are filled below.
        var credits = BuildCreditsPanel(root);
        settings = UIKit.With<SettingsPanelManager>(panel.SceneObject, s =>
        {
            s._settingsPanel = rt;
            s._webServiceText = webService;
            s._debugModeToggle = debug;
            s._saveImagesToExperienceServerToggle = saveImages;
            s._changesButtonsCanvasGroup = changesGroup;
            s._creditsPanel = credits;
            s._filesInCacheText = files;
            s._sizeOfCacheText = size;
            // The manager receives the cover and its half-black colour separately, because the
            // cover was created with an alpha of 0. Settings can thus change the shade behind the
            // panel as it opens and closes.
            s._blockingPanel = overlay;
            s._blockingColor = new Color(0, 0, 0, 0.5f);
        });
        // Connected after the fields are filled, so a change of either toggle cannot reach a
        // manager that is only partly set up.
        debug.OnValueChanged.AddListener(settings.OnDebugModeToggleValueChanged);
        saveImages.OnValueChanged.AddListener(settings.OnSaveImagesToExperienceServerToggleValueChanged);
        return settings;
    }

    private static LibraryCreditsPanel BuildCreditsPanel(Transform root)
    {
        var shade = UIKit.Cover("Library Credits Panel", root, UIKit.Shade);
        var box = UIKit.FitToParent(UIKit.Panel("Box", shade.Transform, new Vector2(980, 1600), Vector2.Zero, UIKit.Surface));
        UIKit.Label("Heading", box.Transform, "Open Source Libraries", 52, new Vector2(800, 100), new Vector2(0, 720), TextAnchor.MiddleCenter);
        var list = UIKit.List("Credits List", box.Transform, new Vector2(920, 1300), new Vector2(0, -20), 24, UIKit.Surface);
        var content = list.Content!;
        // An inactive parent keeps the template out of sight and asleep. The template itself stays
        // active, so a copy placed under the list's content can show without being switched on
        // first.
        var templates = UIKit.Rect("Templates", box.Transform, Vector2.Zero, Vector2.Zero);
        templates.SceneObject.SetActive(false);

        var element = UIKit.Rect("Credit", templates, new Vector2(880, 300), Vector2.Zero);
        // The layout group sets the labels' heights from their text and does not stretch them to
        // fill spare room. The heights of 300, 60 and 100 given to the element and its labels are
        // therefore only starting values, and a long licence makes its entry taller.
        var v = element.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        v.ChildControlHeight = true;
        v.ChildControlWidth = true;
        v.ChildForceExpandHeight = false;
        var name = UIKit.Label("Library Name", element, "", 38, new Vector2(860, 60), Vector2.Zero, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        var licence = UIKit.Label("Licence", element, "", 26, new Vector2(860, 100), Vector2.Zero, TextAnchor.UpperLeft, UIKit.Muted);
        var continued = UIKit.Label("Licence Continued", element, "", 26, new Vector2(860, 100), Vector2.Zero, TextAnchor.UpperLeft, UIKit.Muted);
        var template = UIKit.With<LibraryCreditDisplayElement>(element.SceneObject, e =>
        {
            e._libraryNameText = name;
            e._licenseDescriptionText = licence;
            e._licenseDescriptionContinuedText = continued;
        });

        var panel = UIKit.With<LibraryCreditsPanel>(shade.SceneObject, p =>
        {
            p._displayElementTemplate = template;
            p._displayElementsParent = content;
            // ToList makes a new list, so entries added to or removed from the panel's list do not
            // alter LibraryCredits.All.
            p._creditObjects = LibraryCredits.All.ToList();
            p._contentSizeFitter = content.SceneObject.GetComponent<ContentSizeFitter>();
        });
        UIKit.Button("Close", box.Transform, "Close", new Vector2(360, 100), new Vector2(0, -730), panel.OnCloseButtonPressed);
        // Switched off at the top object, so the panel stays closed when the canvas is activated,
        // and its components wake when it is first shown.
        shade.SceneObject.SetActive(false);
        return panel;
    }

    // ---- web-service choice ----

    private static WebServiceViewModel BuildWebServiceView(Transform root, SettingsPanelManager settings, SignInPanelManager signIn,
        CacheSelectionPanel cacheSelection)
    {
        var page = UIKit.Cover("Web Service Connection", root, UIKit.Background);
        var p = UIKit.Fitted("Web Service Frame", page.Transform, UIKit.ReferenceResolution).Transform;
        var title = UIKit.Label("Title", p, WebServiceViewModel.TITLE_STRING_WEB_SERVICE, 54, new Vector2(900, 110), new Vector2(0, -110), TextAnchor.MiddleCenter, Color.White, Top);
        var box = UIKit.Panel("Choices", p, new Vector2(940, 1000), new Vector2(0, 100), UIKit.Surface);
        var b = box.Transform;
        var group = box.SceneObject.AddComponent<ToggleGroup>();

        var defaultToggle = UIKit.Toggle("Default Web Service Toggle", b, "Default web service", new Vector2(820, 80), new Vector2(0, 380));
        var customToggle = UIKit.Toggle("Custom Web Service Toggle", b, "Custom web service address", new Vector2(820, 80), new Vector2(0, 250));
        var address = UIFactory.CreateInputField("Custom Address Field", b, new Vector2(820, 100), "Service address", new Vector2(0, 140), 38);
        address.GetComponent<Image>()!.Color = UIKit.SurfaceAlt;
        // The offline choice has a row and canvas group to itself, so it can be dimmed or locked
        // while the other two choices stay usable.
        var offlineRow = UIKit.Rect("No Web Service", b, new Vector2(820, 80), new Vector2(0, 0));
        var offlineGroup = offlineRow.SceneObject.AddComponent<CanvasGroup>();
        var offlineToggle = UIKit.Toggle("No Web Service Toggle", offlineRow, "No web service: work from the device cache", new Vector2(820, 80), Vector2.Zero, false, null, 32);
        // An alpha of 0.001 cannot be seen, yet the image still counts as a graphic that takes
        // clicks. The Set call shrinks the cover from the whole box to a strip of 820 by 60,
        // centred 60 units below the middle of the offline row, where the reason is written.
        var noCache = UIKit.Cover("No Cache Blocking Panel", b, new Color(1, 1, 1, 0.001f));
        ((RectTransform)noCache.Transform).Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -60), new Vector2(820, 60));
        UIKit.Label("Reason", noCache.Transform, "No cached content on this device", 32, new Vector2(820, 50), Vector2.Zero, TextAnchor.MiddleLeft, UIKit.Muted);
        // One shared group makes the three choices exclusive. Membership comes from the Group
        // property and not from the hierarchy, so the offline toggle belongs to it although it
        // sits one level deeper, in its own row.
        foreach (var t in new[] { defaultToggle, customToggle, offlineToggle }) t.Group = group;

        // room for a reason of several lines between the no-cache note and the apply button
        var error = UIKit.Panel("Error", b, new Vector2(820, 230), new Vector2(0, -212), new Color(1f, 0.92f, 0.92f, 1f));
        var errorText = UIKit.Label("Error Text", error.Transform, "", 32, new Vector2(790, 220), Vector2.Zero, TextAnchor.MiddleCenter, UIKit.ErrorInk);
        UIKit.FitLongText(errorText, 22);
        error.SceneObject.SetActive(false);

        WebServiceViewModel? view = null;
        var apply = UIKit.Button("Apply Button", b, "Apply", new Vector2(400, 110), new Vector2(0, -390), () => view!.Apply());
        var back = UIKit.Button("Back Button", p, "Back", new Vector2(400, 110), new Vector2(0, 160), () => view!.OnBackButtonPressed(),
            UIKit.SurfaceAlt, UIKit.Ink, 40, new Vector2(0.5f, 0));
        // Occupies exactly the same place as the back button, so only one of the two should be
        // active at a time; this one starts inactive. The manager is looked up at the moment of
        // the press because Build creates it after this view.
        var exit = UIKit.Button("Exit Application Button", p, "Exit", new Vector2(400, 110), new Vector2(0, 160), () => Services.Require<StartupManager>(typeof(StartupSceneBuilder)).ExitApp(),
            UIKit.SurfaceAlt, UIKit.Ink, 40, new Vector2(0.5f, 0));
        exit.SceneObject.SetActive(false);

        view = UIKit.With<WebServiceViewModel>(page.SceneObject, v =>
        {
            v._titleBarText = title;
            v._noWebServiceToggle = offlineToggle;
            v._defaultWebServiceToggle = defaultToggle;
            v._customWebServiceToggle = customToggle;
            v._customAddressInputField = address;
            v._applyButton = apply;
            v._noWebServiceToggleCanvasGroup = offlineGroup;
            v._noCacheBlockingPanel = noCache.SceneObject;
            v._webServicePage = box.SceneObject;
            // The view gets the scene objects of these parts, not their components, since it shows
            // and hides them as a whole.
            v._exitApplicationButton = exit.SceneObject;
            v._backButton = back.SceneObject;
            v._errorContainer = error.SceneObject;
            v._errorText = errorText;
            v._settingsPanelManager = settings;
            v._signInPanelManager = signIn;
            v._serverCacheSelectionPanel = cacheSelection;
        });
        // Within the group, choosing another option switches this toggle off, so this single
        // listener hears both when the custom address comes into play and when it drops out.
        customToggle.OnValueChanged.AddListener(view.OnCustomWebToggle);
        page.SceneObject.SetActive(false);
        return view;
    }

    // ---- cache views ----

    private static CacheSelectionPanel BuildCacheSelectionPanel(Transform root)
    {
        var shade = UIKit.Cover("Cache Selection Panel", root, UIKit.Shade);
        var box = UIKit.FitToParent(UIKit.Panel("Box", shade.Transform, new Vector2(980, 1400), Vector2.Zero, UIKit.Surface));
        var b = box.Transform;
        UIKit.Label("Heading", b, "Server Caches", 52, new Vector2(800, 100), new Vector2(0, 620), TextAnchor.MiddleCenter);
        // The text sits in an object of its own so that the totals line can be shown or hidden as
        // a unit.
        var totals = UIKit.Rect("Totals", b, new Vector2(900, 70), new Vector2(0, 530));
        var totalsText = UIKit.Label("Totals Text", totals, "", 34, new Vector2(900, 70), Vector2.Zero, TextAnchor.MiddleCenter, UIKit.Muted);
        var list = UIKit.List("Caches", b, new Vector2(920, 940), new Vector2(0, 20));
        var content = list.Content!;
        // Has the same size and position as the list and is created after it, so it hides the list
        // completely while it is active.
        var noCaches = UIKit.Panel("No Caches", b, new Vector2(920, 940), new Vector2(0, 20), UIKit.SurfaceAlt);
        UIKit.Label("Text", noCaches.Transform, "No cached content on this device", 38, new Vector2(860, 100), Vector2.Zero, TextAnchor.MiddleCenter, UIKit.Muted);
        noCaches.SceneObject.SetActive(false);
        var templates = UIKit.Rect("Templates", b, Vector2.Zero, Vector2.Zero);
        templates.SceneObject.SetActive(false);

        var rowImage = UIKit.Panel("Cache Row", templates, new Vector2(880, 200), Vector2.Zero, Color.White);
        // States the row's height to a layout group that sizes its children by preference. It
        // repeats the 200 of the rect, and the two must be changed together.
        UIKit.PreferredHeight(rowImage.SceneObject, 200);
        var rowButton = rowImage.SceneObject.AddComponent<Button>();
        // A Button added by hand has no graphic assigned. Naming the row's image lets its hover
        // and press tint show across the whole row.
        rowButton.TargetGraphic = rowImage;
        var name = UIKit.Label("Name", rowImage.Transform, "", 40, new Vector2(640, 60), new Vector2(30, -40), TextAnchor.MiddleLeft, null, new Vector2(0, 1));
        name.RectTransform.Pivot = new Vector2(0, 0.5f);
        // A separate object holds the alternative names, so the line can be switched off for a
        // cache without any, while name and info keep their places.
        var alternative = UIKit.Rect("Alternative Names", rowImage.Transform, new Vector2(640, 50), new Vector2(30, -95), new Vector2(0, 1), new Vector2(0, 0.5f));
        var alternativeText = UIKit.Label("Text", alternative, "", 28, new Vector2(640, 50), Vector2.Zero, TextAnchor.MiddleLeft, UIKit.Muted);
        var info = UIKit.Label("Info", rowImage.Transform, "", 32, new Vector2(640, 50), new Vector2(30, -150), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
        info.RectTransform.Pivot = new Vector2(0, 0.5f);
        // Created without a handler because the row component it calls does not exist yet; the
        // listener follows below, once the row has been made.
        var clear = UIKit.Button("Clear Cache Button", rowImage.Transform, "Clear", new Vector2(180, 90), new Vector2(-110, 0), null,
            new Color(0.80f, 0.25f, 0.25f, 1f), Color.White, 34, new Vector2(1, 0.5f));
        var row = UIKit.With<CacheSelectionRow>(rowImage.SceneObject, r =>
        {
            r._cacheSelectionRow = rowImage.SceneObject;
            r._serverCacheName = name;
            r._alternativeNamesElement = alternative.SceneObject;
            r._alternativeNamesText = alternativeText;
            r._serverCacheInfo = info;
            r._clearCacheButton = clear.SceneObject;
        });
        rowButton.OnClick.AddListener(row.OnSelectServerCacheButtonPressed);
        clear.OnClick.AddListener(row.OnClearCacheButtonPressed);

        // The template passed here is the row component, which still lies under the inactive
        // holder. The visible rows belong under the list's content, which is handed over as the
        // content area.
        var panel = UIKit.With<CacheSelectionPanel>(shade.SceneObject, p =>
        {
            p._contentArea = content;
            p._cacheSelectionRowTemplate = row;
            p._serverCacheTotalUI = totals.SceneObject;
            p._serverCacheTotalText = totalsText;
            p._noCachesBlockingPanel = noCaches.SceneObject;
        });
        // The two buttons are 380 wide with centres at -210 and 210, which leaves 40 between them.
        // They come after the panel component because their handlers are methods of it.
        UIKit.Button("Clear All Button", b, "Clear all", new Vector2(380, 100), new Vector2(-210, -610), panel.OnClearAllServerCachesButtonPressed,
            new Color(0.80f, 0.25f, 0.25f, 1f), Color.White, 36);
        UIKit.Button("Close", b, "Close", new Vector2(380, 100), new Vector2(210, -610), panel.OnClosePanelButtonPressed, UIKit.SurfaceAlt, UIKit.Ink, 36);
        shade.SceneObject.SetActive(false);
        return panel;
    }

    private static ManageCachePanel BuildManageCachePanel(Transform root, SettingsPanelManager settings, CacheSelectionPanel cacheSelection)
    {
        var page = UIKit.Cover("Manage Cache Panel", root, UIKit.Surface);
        var p = UIKit.Fitted("Manage Cache Frame", page.Transform, UIKit.ReferenceResolution).Transform;
        UIKit.Label("Heading", p, "Manage Cache", 54, new Vector2(700, 100), new Vector2(60, -90), TextAnchor.MiddleLeft, null, new Vector2(0, 1))
            .RectTransform.Pivot = new Vector2(0, 0.5f);
        // Closing goes through the settings manager, which also opened the view and holds the
        // reference to it, rather than through the view itself.
        UIKit.Button("Close", p, "\u00D7", new Vector2(110, 110), new Vector2(-80, -90), settings.OnCloseManageCacheButtonPressed,
            UIKit.SurfaceAlt, UIKit.Ink, 60, new Vector2(1, 1));
        var current = UIKit.Label("Current Cache", p, "", 38, new Vector2(620, 70), new Vector2(60, -200), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
        current.RectTransform.Pivot = new Vector2(0, 0.5f);
        ManageCachePanel? view = null;
        var change = UIKit.Button("Cache Selection Button", p, "Other caches", new Vector2(330, 90), new Vector2(-205, -200), () => view!.ShowServerCacheSelection(),
            null, null, 34, new Vector2(1, 1));
        change.SceneObject.AddComponent<CanvasGroup>();
        // Sits beside the ordinary Button on the same object. The view is given this component,
        // while the press itself is handled by the lambda above.
        var changeExt = change.SceneObject.AddComponent<ButtonExt>();

        // One sprite for each direction is made here and shared by the three sort buttons through
        // the local function below.
        var arrowDown = Sprite.Create(AppIcons.Triangle(32, false));
        var arrowUp = Sprite.Create(AppIcons.Triangle(32, true));
        SortButton Sort(string label, float x)
        {
            // The buttons are 300 wide with centres at -330, 0 and 330, so 30 units separate them
            // and the row runs from -480 to 480. The handler is null because the view is created
            // later; its listeners are added at the end of the method.
            var b = UIKit.Button("Sort " + label, p, label, new Vector2(300, 90), new Vector2(x, -320), null, UIKit.Accent, Color.White, 34, new Vector2(0.5f, 1));
            // At x 120 and 30 wide, the arrow covers 105 to 135, just inside the button's right
            // edge at 150. A longer label would run into it.
            var arrow = UIFactory.CreateImage("Direction", b.Transform, new Vector2(30, 30), Color.White, new Vector2(120, 0));
            arrow.RaycastTarget = false;
            return UIKit.With<SortButton>(b.SceneObject, s =>
            {
                s.UnselectedButtonColour = UIKit.SurfaceAlt;
                s.Label = b.SceneObject.GetComponentInChildren<Text>(true);
                s.UnselectedLabelColour = UIKit.Ink;
                s.DirectionImage = arrow;
                s.UpSprite = arrowUp;
                s.DownSprite = arrowDown;
                s.Button = b;
            });
        }
        var sortName = Sort("Name", -330);
        var sortDate = Sort("Date", 0);
        var sortSize = Sort("Size", 330);

        // below the sort buttons (their tops hang at 320 from the top), above the list
        var filter = UIFactory.CreateInputField("Filter Field", p, new Vector2(840, 90), "Filter by name", new Vector2(-60, -470), 36);
        ((RectTransform)filter.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(-60, -470), new Vector2(840, 90));
        filter.GetComponent<Image>()!.Color = UIKit.SurfaceAlt;
        // The filter field covers x -480 to 360 and this button 380 to 480, so the pair ends flush
        // with the sort buttons above. The y of -425 differs from the field's -470 because the
        // button is placed by its top edge and the 90-unit field by its centre.
        var clearSearch = UIKit.Button("Clear Search", p, "\u00D7", new Vector2(100, 90), new Vector2(430, -425), () => view!.ClearFilterText(),
            UIKit.SurfaceAlt, UIKit.Ink, 50, new Vector2(0.5f, 1));

        // the list starts below the filter field
        var list = UIKit.List("Cached Files", p, new Vector2(1000, 1120), new Vector2(0, -120));
        var rows = list.Content!;
        // Reaches from 50 to 350 about the frame's centre, over the upper part of the list. It
        // takes no raycasts, so the list below it can still be dragged.
        var message = UIKit.Panel("In Cache Message", p, new Vector2(1000, 300), new Vector2(0, 200), UIKit.SurfaceAlt);
        message.RaycastTarget = false;
        var messageText = UIKit.Label("Text", message.Transform, "", 38, new Vector2(940, 280), Vector2.Zero, TextAnchor.MiddleCenter, UIKit.Muted);
        message.SceneObject.SetActive(false);
        UIKit.Button("Clear Cache Button", p, "Clear this cache", new Vector2(500, 100), new Vector2(0, 90), () => view!.ClearCacheButtonClicked(),
            new Color(0.80f, 0.25f, 0.25f, 1f), Color.White, 36, new Vector2(0.5f, 0));

        var templates = UIKit.Rect("Templates", p, Vector2.Zero, Vector2.Zero);
        templates.SceneObject.SetActive(false);
        // The model and scan icons go to the view as substitutes for a missing thumbnail, whereas
        // the listings and video icons go straight into the row template that uses them.
        var modelIcon = Sprite.Create(AppIcons.Model());
        var scanIcon = Sprite.Create(UIKit.Solid(new Color(0.55f, 0.80f, 0.60f, 1f)));
        var listingsIcon = Sprite.Create(UIKit.Solid(new Color(0.70f, 0.70f, 0.72f, 1f)));
        var videoIcon = Sprite.Create(UIKit.Solid(new Color(0.70f, 0.55f, 0.85f, 1f)));

        // The callback receives the row and its delete button's object after the shared fields are
        // set. Only the data row stores the button; the other kinds ignore it.
        var data = Row<DataCachedFileRow>(templates, "Data Row", (r, d) => { r._deleteButton = d; r._listingsFileIcon = listingsIcon; });
        var model = Row<ModelCachedFileRow>(templates, "Model Row", (r, d) => { });
        var output = Row<OutputCachedFileRow>(templates, "Output Row", (r, d) => { });
        var scan = Row<ScanCachedFileRow>(templates, "Scan Row", (r, d) => { });
        var misc = Row<MiscellaneousCachedFileRow>(templates, "Miscellaneous Row", (r, d) =>
        {
            r._videoSprite = videoIcon;
            // Added by the callback because only some kinds have a third line. At y -150 it lies
            // below the size and date at -95, and it starts at the same x of 170 as the file name.
            r._miscellaneousFileTypeText = UIKit.Label("Type", r.Transform, "", 28, new Vector2(560, 40), new Vector2(170, -150), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
            r._miscellaneousFileTypeText.RectTransform.Pivot = new Vector2(0, 0.5f);
        });
        var experience = Row<ExperienceCachedFileRow>(templates, "Experience Row", (r, d) =>
        {
            r._experienceTypeText = UIKit.Label("Type", r.Transform, "", 28, new Vector2(300, 40), new Vector2(170, -150), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
            r._experienceTypeText.RectTransform.Pivot = new Vector2(0, 0.5f);
            // The type label ends at 470, this image covers 480 to 520 and the related text starts
            // at 530, so the three share one line with gaps of 10.
            r._relatedContentThumbnailImage = UIFactory.CreateImage("Related Thumbnail", r.Transform, new Vector2(40, 40), Color.White, new Vector2(500, -150));
            var rel = r._relatedContentThumbnailImage.RectTransform;
            // CreateImage was given no anchor, so the position is set again from the row's top
            // left corner, the same origin the labels beside it use.
            rel.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(500, -150), new Vector2(40, 40));
            r._relatedContentText = UIKit.Label("Related", r.Transform, "", 26, new Vector2(300, 40), new Vector2(530, -150), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
            r._relatedContentText.RectTransform.Pivot = new Vector2(0, 0.5f);
        });

        view = UIKit.With<ManageCachePanel>(page.SceneObject, v =>
        {
            v._rowParent = rows;
            v._modelNoThumbnailIcon = modelIcon;
            v._scanNoThumbnailIcon = scanIcon;
            v._inCacheMessagePanel = message.SceneObject;
            v._inCacheMessageText = messageText;
            v._dataCachedFileRowTemplate = data;
            v._modelCachedFileRowTemplate = model;
            v._experienceCachedFileRowTemplate = experience;
            v._outputCachedFileRowTemplate = output;
            v._miscellaneousCachedFileRowTemplate = misc;
            v._scanCachedFileRowTemplate = scan;
            v._sortNameButton = sortName;
            v._sortDateButton = sortDate;
            v._sortSizeButton = sortSize;
            v._filterTextInputField = filter;
            v._clearSearchButton = clearSearch.SceneObject;
            v._currentCacheText = current;
            v._cacheSelectionButton = changeExt;
            // The same cache list that the web-service view uses. Both views share one instance,
            // so a change made to it for one also affects the other.
            v._cacheSelectionPanel = cacheSelection;
        });
        // The sort buttons were made with null handlers. They are connected here, now that the
        // view exists and holds its rows' parent, templates and message panel.
        sortName.Button!.OnClick.AddListener(view.OnSortNameButtonPressed);
        sortDate.Button!.OnClick.AddListener(view.OnSortDateButtonPressed);
        sortSize.Button!.OnClick.AddListener(view.OnSortSizeButtonPressed);
        filter.OnValueChanged.AddListener(view.OnFilterTextChanged);
        page.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>One row template of the cache view: thumbnail, name, size, date and a delete button, and what its kind adds.</summary>
    private static T Row<T>(Transform parent, string name, Action<T, SceneObject> kind) where T : BaseCachedFileRow, new()
    {
        // Builds what the row kinds have in common and leaves the rest to the callback. T is the
        // row component to add, and the white image is both its background and the parent of its
        // parts.
        var image = UIKit.Panel(name, parent, new Vector2(960, 190), Vector2.Zero, Color.White);
        UIKit.PreferredHeight(image.SceneObject, 190);
        var t = image.Transform;
        var thumbnail = UIFactory.CreateImage("Thumbnail", t, new Vector2(130, 130), UIKit.SurfaceAlt);
        // Anchored to the middle of the left edge with its centre at 85, so it covers 20 to 150.
        // The texts start at 170, clear of it, and it stays vertically centred if the row's height
        // changes.
        thumbnail.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(85, 0), new Vector2(130, 130));
        var fileName = UIKit.Label("File Name", t, "", 36, new Vector2(570, 50), new Vector2(170, -40), TextAnchor.MiddleLeft, null, new Vector2(0, 1));
        fileName.RectTransform.Pivot = new Vector2(0, 0.5f);
        // The name may run from 170 to 740. The delete button begins at 805, so a long name is cut
        // with an ellipsis before it gets there.
        fileName.Ellipsis = true;
        var size = UIKit.Label("File Size", t, "", 32, new Vector2(180, 40), new Vector2(170, -95), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
        size.RectTransform.Pivot = new Vector2(0, 0.5f);
        size.Ellipsis = true;
        // The size column ends at 350 and the date covers 355 to 795, which stops 10 units short
        // of the delete button. Widening one of them means narrowing or moving the next.
        var date = UIKit.Label("Date Downloaded", t, "", 32, new Vector2(440, 40), new Vector2(355, -95), TextAnchor.MiddleLeft, UIKit.Muted, new Vector2(0, 1));
        date.RectTransform.Pivot = new Vector2(0, 0.5f);
        date.Ellipsis = true;
        var delete = UIKit.Button("Delete Button", t, "Delete", new Vector2(140, 90), new Vector2(-15, 0), null,
            new Color(0.80f, 0.25f, 0.25f, 1f), Color.White, 32, new Vector2(1, 0.5f));
        var row = UIKit.With<T>(image.SceneObject, r =>
        {
            r._thumbnailImage = thumbnail;
            r._fileNameText = fileName;
            r._fileSizeText = size;
            r._dateDownloadedText = date;
        });
        // Runs after the shared fields are filled, so a callback can rely on them and can add its
        // own labels under the row's transform.
        kind(row, delete.SceneObject);
        delete.OnClick.AddListener(row.OnDeleteButtonClicked);
        return row;
    }
}

/// <summary>
/// Lets a UIKit call that returns a component go straight on to its rectangle, as in .Rect().Pivot,
/// without a cast in the middle of the expression.
/// </summary>
internal static class ComponentRectExtensions
{
    /// <summary>
    /// The cast throws an InvalidCastException when the component's object has a plain transform,
    /// so this is for UI elements only.
    /// </summary>
    public static RectTransform Rect(this Component c) => (RectTransform)c.Transform;
}
