/*
 * Runs one add-to-cart dialogue from opening to outcome. Build creates the closed panel,
 * Initialise then has to connect the manager and the typed quantity, and one of the two display
 * methods records what is shown before DisplayBase fills in the texts and opens it. Two routines
 * poll tasks once per frame: one brings in a part's picture, the other reports the answer to a
 * request. Both run on the common manager when there is one, and the second normally finishes
 * after the panel has closed. The current part, model file and quantity are shared by display,
 * picture fallback and sending, so the request carries what the panel shows.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace XR.Webhooks;

/// <summary>
/// The add-to-cart confirmation of the AR screen: the part's (or the whole model's) name, the model's name and a
/// picture, a quantity from 1 to 10000, and the buttons that send the request or close. A part's picture is made
/// once at 1024 pixels and kept on the part; while it is made a spinner turns. The request runs off the main
/// thread; its outcome shows in the shared message or error panel.
/// </summary>
public sealed class WebhookConfirmationPanel : Component
{
    public const int QUANTITY_MIN = 1;
    public const int QUANTITY_MAX = 10000;
    public const int THUMBNAIL_RESOLUTION = 1024;
    public const string SUCCESS_TITLE = "Add to Cart Complete";
    public const string FAILURE_TITLE = "Add to Cart Failed";

    // ---- scene data ----
    internal Text? _primaryNameText;
    internal Text? _secondaryNameText;
    internal Image? _thumbnailImageDisplay;
    internal CircularProgressDisplay? _thumbnailProgressSpinner;
    internal InputField? _quantityInputField;
    internal ButtonExt? _quantityDecrementButton;
    internal ButtonExt? _quantityIncrementButton;
    /// <summary>
    /// Signed steps for one shared handler: the decrement adds a negative number. The button
    /// callbacks read these fields at the press, so a changed value works without rebuilding the
    /// panel.
    /// </summary>
    internal int _decrementAmount = -1;
    internal int _incrementAmount = 1;

    /// <summary>
    /// Null means the panel stands for the whole model; DisplayBase and SubmitWebhookRequest choose
    /// the name by this test.
    /// </summary>
    private MeshNodeViewModel? _currentPart;
    /// <summary>
    /// Null when the part shown has no assembly; the model's name is then empty, there is no
    /// fallback picture and SubmitWebhookRequest sends nothing.
    /// </summary>
    private CADFile? _currentRootCADFile;
    private SceneObject? _primaryTextParent;
    private SceneObject? _secondaryTextParent;
    private int _currentQuantity = QUANTITY_MIN;
    private WebhookManager? _manager;
    private bool _hasInitialised;
    /// <summary>
    /// True from sending until the answer arrives, which outlasts the closing of the panel:
    /// reopened in between, it still ignores the submit button.
    /// </summary>
    private bool _submitting;
    /// <summary>
    /// Kept so that another display or a close can end the wait for a picture no longer wanted.
    /// </summary>
    private Routine? _thumbnailRoutine;

    public MeshNodeViewModel? CurrentPart => _currentPart;
    public CADFile? CurrentRootCADFile => _currentRootCADFile;
    public int CurrentQuantity => _currentQuantity;
    public bool IsShown => SceneObject.ActiveSelf;
    public bool IsSubmitting => _submitting;
    public string PrimaryName => Required(_primaryNameText).TextValue;
    public string SecondaryName => Required(_secondaryNameText).TextValue;
    /// <summary>
    /// Also false before Initialise, which looks up the parent.
    /// </summary>
    public bool PrimaryNameShown => _primaryTextParent != null && _primaryTextParent.ActiveSelf;
    public bool SecondaryNameShown => _secondaryTextParent != null && _secondaryTextParent.ActiveSelf;
    public Sprite? ShownThumbnail => Required(_thumbnailImageDisplay).Sprite;
    public bool SpinnerShown => Required(_thumbnailProgressSpinner).SceneObject.ActiveSelf;
    public ButtonExt? DecrementButton => _quantityDecrementButton;
    public ButtonExt? IncrementButton => _quantityIncrementButton;
    public InputField? QuantityField => _quantityInputField;

    /// <summary>Once: remembers the manager, hides the spinner and finds the parents of the two names.</summary>
    public void Initialise(WebhookManager manager)
    {
        // A second call changes nothing: the first manager stays, and the end-edit listener is not
        // added twice, which would handle each edit twice.
        if (_hasInitialised) return;
        _hasInitialised = true;
        _manager = manager;
        Required(_thumbnailProgressSpinner).Hide();
        _primaryTextParent = Required(_primaryNameText).Transform.Parent.IfAlive()?.Parent.IfAlive()?.SceneObject;
        // One level up here, two for the primary name, matching the nesting in Build; change both
        // places together, or the wrong object is hidden with an empty name.
        _secondaryTextParent = Required(_secondaryNameText).Transform.Parent.IfAlive()?.SceneObject;
        Required(_quantityInputField).OnEndEdit.AddListener(OnQuantityInputFieldEndEdit);
    }

    // ---- showing ----

    /// <summary>For one part of a loaded model: its node's name, its model's name and its picture.</summary>
    public void DisplayForSubPart(MeshNodeViewModel part, int initialQuantity)
    {
        // Both fields are set before the picture is requested, because the wait compares its part
        // with _currentPart and the fallback picture comes from _currentRootCADFile.
        _currentPart = part;
        _currentRootCADFile = part.Assembly?.CADFile;
        AcquirePartThumbnail(part);
        DisplayBase(initialQuantity);
    }

    /// <summary>For a whole model file: its display name and its own picture.</summary>
    public void DisplayForCADFile(CADFile cadFile, int initialQuantity)
    {
        _currentPart = null;
        _currentRootCADFile = cadFile;
        // Ends a wait left from a part shown earlier, since the model brings its own picture.
        StopThumbnailRoutine();
        Required(_thumbnailProgressSpinner).Hide();
        ShowThumbnail(cadFile.HasImage ? cadFile.ImageSprite : null);
        DisplayBase(initialQuantity);
    }

    /// <summary>
    /// Expects the current part and file to be set already. Opening the panel comes last, when
    /// names and quantity are in place.
    /// </summary>
    private void DisplayBase(int initialQuantity)
    {
        string primary, secondary;
        if (_currentPart != null)
        {
            primary = PartName(_currentPart);
            secondary = _currentRootCADFile?.Name ?? "";
        }
        else
        {
            primary = _currentRootCADFile?.DisplayName ?? "";
            secondary = "";
        }
        Required(_primaryNameText).TextValue = primary;
        Required(_secondaryNameText).TextValue = secondary;
        // An empty name hides its whole group: for a whole model the secondary name is "", so that
        // row disappears.
        _primaryTextParent.IfAlive()?.SetActive(primary.Length > 0);
        _secondaryTextParent.IfAlive()?.SetActive(secondary.Length > 0);
        SetQuantity(initialQuantity);
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Used for both the label and the request, so the name sent is the name shown. A part without
    /// a node, or whose node has no display name, goes by its scene object's name.
    /// </summary>
    private static string PartName(MeshNodeViewModel part) => part.AssemblyNode?.DisplayName ?? part.SceneObject.Name;

    private void ShowThumbnail(Sprite? sprite)
    {
        Required(_thumbnailImageDisplay).Sprite = sprite;
        // Without a sprite the image is switched off, leaving just its backing visible.
        _thumbnailImageDisplay.Enabled = sprite != null;
    }

    // ---- the part's picture ----

    private void AcquirePartThumbnail(MeshNodeViewModel part)
    {
        StopThumbnailRoutine();
        Required(_thumbnailProgressSpinner).Hide();
        if (part.SubpartThumbnail != null)
        {
            ShowThumbnail(part.SubpartThumbnail);
            return;
        }
        // Clears the previous part's picture, which would otherwise stand beside the new name
        // during the wait.
        ShowThumbnail(null);
        var generator = PartThumbnailGenerator.Instance;
        if (generator == null)
        {
            ShowThumbnail(FallbackPicture());
            return;
        }
        // A null object or a failed capture comes back as a failed task, not as an exception here,
        // so WaitForThumbnail deals with it. The capture starts a frame later at the earliest, and
        // later still when others are queued.
        var task = generator.GenerateThumbnail(part.SceneObject, THUMBNAIL_RESOLUTION);
        Required(_thumbnailProgressSpinner).ShowProgressIndeterminate(null);
        // the panel may live longer than the scene: the routine runs on the persistent hub
        var host = (Component?)ARCommonManager.Instance ?? this;
        _thumbnailRoutine = host.StartRoutine(WaitForThumbnail(part, task));
    }

    private IEnumerator WaitForThumbnail(MeshNodeViewModel part, Task<Sprite> task)
    {
        while (!task.IsCompleted) yield return null;
        _thumbnailRoutine = null;
        // Decided after the wait, because the panel may have been destroyed or turned to another
        // part meanwhile; its controls are touched only when this holds.
        bool current = this != null && ReferenceEquals(part, _currentPart);
        if (task.IsCompletedSuccessfully)
        {
            // the picture belongs to the part it was made for, whichever part the panel shows now
            if (part != null) part.SubpartThumbnail = task.Result;
            if (current)
            {
                Required(_thumbnailProgressSpinner).Hide();
                ShowThumbnail(task.Result);
            }
        }
        else
        {
            // Reading the exception marks it as observed, so the task does not raise
            // UnobservedTaskException when it is collected.
            _ = task.Exception;
            if (current)
            {
                Required(_thumbnailProgressSpinner).Hide();
                ShowThumbnail(FallbackPicture());
            }
        }
    }

    /// <summary>The model's own picture, for a part whose picture could not be made.</summary>
    private Sprite? FallbackPicture() => _currentRootCADFile is { HasImage: true } file ? file.ImageSprite : null;

    /// <summary>
    /// Ends the wait, not the capture: the generator's task is not cancelled.
    /// </summary>
    private void StopThumbnailRoutine()
    {
        if (_thumbnailRoutine == null) return;
        // Stopped through its owner, because the routine may run on the common manager or on this
        // panel.
        _thumbnailRoutine.Owner.IfAlive()?.StopRoutine(_thumbnailRoutine);
        _thumbnailRoutine = null;
    }

    // ---- quantity ----

    public void SetQuantity(int desiredQuantity)
    {
        // Each quantity change passes through here, which keeps the field within its limits: 0
        // becomes 1 and 20000 becomes 10000.
        _currentQuantity = Math.Clamp(desiredQuantity, QUANTITY_MIN, QUANTITY_MAX);
        UpdateQuantityControls();
    }

    private void UpdateQuantityControls()
    {
        // Written without notifying, so that showing the number is not taken for an edit.
        Required(_quantityInputField).SetTextWithoutNotify(_currentQuantity.ToString(CultureInfo.InvariantCulture));
        Required(_quantityDecrementButton).interactable = _currentQuantity > QUANTITY_MIN;
        Required(_quantityIncrementButton).interactable = _currentQuantity < QUANTITY_MAX;
    }

    /// <summary>
    /// Added as long, since an int sum could wrap: 10000 + 2147483647 would turn negative and clamp
    /// to 1, whereas the long sum clamps to 10000.
    /// </summary>
    public void OnQuantityChangeButtonPressed(int changeAmount) => SetQuantity((int)Math.Clamp((long)_currentQuantity + changeAmount, QUANTITY_MIN, QUANTITY_MAX));

    /// <summary>A whole number sets the quantity (clamped, however many digits); any other text shows the quantity again.</summary>
    public void OnQuantityInputFieldEndEdit(string value)
    {
        string text = (value ?? "").Trim();
        bool negative = text.StartsWith('-');
        // Drops one leading sign. "+12" gives 12 and "-5" ends as 1 after clamping, while "--5",
        // "3.5" and an empty text fail the digit test and restore the current quantity.
        string digits = negative || text.StartsWith('+') ? text[1..] : text;
        if (digits.Length > 0 && digits.All(char.IsAsciiDigit))
        {
            // Counts digits without leading zeros, so "0000000012" is still parsed as 12. Ten or
            // more significant digits skip parsing, which could overflow, and long.MaxValue stands
            // in; it can be negated without overflow and clamps to 10000, or to 1 with a minus.
            bool large = digits.TrimStart('0').Length > 9;
            long number = large ? long.MaxValue : long.Parse(digits, CultureInfo.InvariantCulture);
            SetQuantity((int)Math.Clamp(negative ? -number : number, QUANTITY_MIN, QUANTITY_MAX));
        }
        else UpdateQuantityControls();
    }

    // ---- buttons ----

    public void OnSubmitButtonPressed()
    {
        // While a request is pending the press does nothing at all, and the panel stays open.
        if (_submitting) return;
        SubmitWebhookRequest();
        Close();
    }

    public void OnCloseButtonPressed() => Close();

    /// <summary>
    /// Serves the buttons and is also the close action of the outcome panel, so it can run twice
    /// for one request; on a panel still closed the second run changes nothing.
    /// </summary>
    public void Close()
    {
        StopThumbnailRoutine();
        Required(_thumbnailProgressSpinner).Hide();
        SceneObject.SetActive(false);
    }

    /// <summary>Sends the request for the part (or the whole model) with the quantity, showing a spinner until the service answers.</summary>
    public void SubmitWebhookRequest()
    {
        var manager = _manager ?? WebhookManager.Instance;
        var file = _currentRootCADFile;
        // Leaves before _submitting is set, so a missing manager or file does not block later
        // presses.
        if (manager == null || file == null) return;
        string partName = _currentPart != null ? PartName(_currentPart) : file.DisplayName;
        var host = (Component?)ARCommonManager.Instance ?? this;
        _submitting = true;
        var progress = ARCommonInterfaceManager.Of(this).FullScreenCircularProgressDisplay;
        progress.SceneObject.SetActive(true);
        progress.ShowProgressIndeterminate("Adding to cart...");
        var request = manager.SubmitWebhookForModelPartAsync(partName, file.Id, _currentQuantity);
        // Hosted outside the panel where possible, because OnSubmitButtonPressed closes the panel
        // straight after this call.
        host.StartRoutine(WaitForAnswer(request, progress));
    }

    private IEnumerator WaitForAnswer(Task<(bool Success, string Message)> request, CircularProgressDisplay? progress)
    {
        while (!request.IsCompleted) yield return null;
        _submitting = false;
        // The progress display may have been destroyed during the wait.
        if (progress != null)
        {
            progress.Hide();
            progress.SceneObject.SetActive(false);
        }
        // A failed task wraps its error in an AggregateException, so the inner message is the one
        // shown. A cancelled task has no exception and gives "The request failed."
        var (success, message) = request.IsCompletedSuccessfully ? request.Result : (false, request.Exception?.InnerException?.Message ?? "The request failed.");
        var app = ApplicationManager.Instance;
        if (success)
        {
            app.MessagePanel.IfAlive()?.ShowMessage(SUCCESS_TITLE, message);
            app.MessagePanel.IfAlive()?.SetCloseAction(Close);
        }
        else
        {
            app.ErrorPanel.IfAlive()?.ShowError(FAILURE_TITLE, message);
            app.ErrorPanel.IfAlive()?.SetCloseAction(Close);
        }
    }

    // ---- building ----

    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);

    /// <summary>The panel over a shade that catches touches, centred on the screen, closed at first.</summary>
    public static WebhookConfirmationPanel Build(Transform canvas)
    {
        var shade = UIKit.Cover("Webhook Confirmation Panel", canvas, UIKit.Shade);
        var box = UIKit.Panel("Box", shade.Transform, new Vector2(860, 960), Vector2.Zero, UIKit.Surface);
        var root = box.Transform;
        // The component sits on the shade, the outermost object, so switching its own object on or
        // off covers box and shade together. It is created before the buttons because their
        // callbacks refer to it.
        var panel = shade.SceneObject.AddComponent<WebhookConfirmationPanel>();
        UIKit.Label("Title", root, "Add to Cart", 46, new Vector2(800, 70), new Vector2(0, 430), TextAnchor.MiddleCenter);

        var picture = UIKit.Panel("Thumbnail Backing", root, new Vector2(320, 320), new Vector2(0, 235), UIKit.SurfaceAlt);
        var image = UIFactory.CreateImage("Thumbnail", picture.Transform, new Vector2(300, 300), Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Enabled = false;
        var spinner = UIKit.CircularProgress(picture.Transform, Vector2.Zero);
        spinner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // the primary name sits two levels below the object shown or hidden with it
        var primaryGroup = UIKit.Rect("Primary Name Group", root, new Vector2(800, 60), new Vector2(0, 30));
        var primaryRow = UIKit.Rect("Primary Name Row", primaryGroup, new Vector2(800, 60), Vector2.Zero);
        var primary = UIKit.Label("Primary Name", primaryRow, "", 38, new Vector2(800, 60), Vector2.Zero, TextAnchor.MiddleCenter);
        var secondaryRow = UIKit.Rect("Secondary Name Row", root, new Vector2(800, 50), new Vector2(0, -35));
        var secondary = UIKit.Label("Secondary Name", secondaryRow, "", 30, new Vector2(800, 50), Vector2.Zero, TextAnchor.MiddleCenter, UIKit.Muted);

        UIKit.Label("Quantity Label", root, "Quantity", 30, new Vector2(300, 50), new Vector2(0, -95), TextAnchor.MiddleCenter, UIKit.Muted);
        var decrement = UIKit.Button("Quantity Decrement Button", root, "\u2212", new Vector2(100, 90), new Vector2(-170, -160), () => panel.OnQuantityChangeButtonPressed(panel._decrementAmount), ButtonColour, UIKit.Ink, 44);
        var increment = UIKit.Button("Quantity Increment Button", root, "+", new Vector2(100, 90), new Vector2(170, -160), () => panel.OnQuantityChangeButtonPressed(panel._incrementAmount), ButtonColour, UIKit.Ink, 44);
        var field = UIFactory.CreateInputField("Quantity Field", root, new Vector2(200, 90), "1", new Vector2(0, -160), 36);
        UIKit.Button("Close Button", root, "Cancel", new Vector2(340, 100), new Vector2(-190, -385), panel.OnCloseButtonPressed, ButtonColour, UIKit.Ink, 34);
        UIKit.Button("Submit Button", root, "Add to Cart", new Vector2(340, 100), new Vector2(190, -385), panel.OnSubmitButtonPressed, null, null, 34);

        panel._primaryNameText = primary;
        panel._secondaryNameText = secondary;
        panel._thumbnailImageDisplay = image;
        panel._thumbnailProgressSpinner = spinner;
        panel._quantityInputField = field;
        decrement.SceneObject.AddComponent<CanvasGroup>();
        increment.SceneObject.AddComponent<CanvasGroup>();
        // Added to the button's own object; UpdateQuantityControls sets interactable on this
        // component at the ends of the range.
        panel._quantityDecrementButton = decrement.SceneObject.AddComponent<ButtonExt>();
        panel._quantityIncrementButton = increment.SceneObject.AddComponent<ButtonExt>();
        spinner.SceneObject.SetActive(false);
        // Stays closed until a display method opens it; Initialise is left to the caller.
        shade.SceneObject.SetActive(false);
        return panel;
    }
}
