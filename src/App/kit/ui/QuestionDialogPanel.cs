/*
 * Show fills in the texts, buttons, callbacks and icon and then activates the dialog; each answer
 * method hides it and runs its own callback. Every Show replaces all three callbacks, so an answer
 * runs only what the latest question passed, or nothing if that was null.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>The shared question dialog of a scene: a question with Yes, No and Cancel buttons as asked, and an icon.</summary>
public class QuestionDialogPanel : Component
{
    /// <summary>
    /// The values combine as bits, so YesCancel is 1 + 4 = 5.
    /// </summary>
    [Flags]
    public enum Buttons
    {
        None = 0,
        Yes = 1,
        No = 2,
        YesNo = 3,
        Cancel = 4,
        YesCancel = 5,
        NoCancel = 6,
        All = 7,
    }

    public Text? questionText;
    public SceneObject? yesButton;
    public SceneObject? noButton;
    public SceneObject? cancelButton;
    private Text? _titleText;
    private Image? _iconImage;
    private Sprite? _defaultSprite;
    private bool _hasDefaultSprite;
    private Action? _yesCallback;
    private Action? _noCallback;
    private Action? _cancelCallback;

    // scene data
    public Text? TitleText { get => _titleText; set => _titleText = value; }
    [OptionalSceneData("a dialog without an icon shows its text alone")]
    public Image? IconImage { get => _iconImage; set => _iconImage = value; }

    /// <summary>Shows the question; asMarkup false draws its text as written, for a question that holds outside text.</summary>
    public void Show(string? title, string question, Buttons buttons, Action? yesCallback = null, Action? noCallback = null,
        Action? cancelCallback = null, Sprite? iconSprite = null, bool hideIcon = false, bool asMarkup = true)
    {
        // Taken at the first Show, before a question's own icon can replace it. The separate flag
        // is needed because the default may itself be null.
        if (!_hasDefaultSprite)
        {
            _defaultSprite = _iconImage.IfAlive()?.Sprite;
            _hasDefaultSprite = true;
        }
        questionText!.SupportRichText = asMarkup;
        questionText.TextValue = question ?? "";
        // A null title leaves the one already displayed, which may come from an earlier question.
        if (title is not null) SetTitleText(title);
        // For YesCancel (5), the test with No (2) gives 0 and hides that button; None hides all
        // three.
        yesButton!.SetActive((buttons & Buttons.Yes) != 0);
        noButton!.SetActive((buttons & Buttons.No) != 0);
        cancelButton!.SetActive((buttons & Buttons.Cancel) != 0);
        _yesCallback = yesCallback;
        _noCallback = noCallback;
        _cancelCallback = cancelCallback;
        if (_iconImage != null)
        {
            // Going back to the default first keeps an earlier question's icon from staying on.
            _iconImage.Sprite = _defaultSprite;
            if (iconSprite is not null) _iconImage.Sprite = iconSprite;
            _iconImage.SceneObject.SetActive(!hideIcon);
        }
        SceneObject.SetActive(true);
    }

    public void SetTitleText(string text)
    {
        if (_titleText == null)
        {
            Log.Error("Attempted to set title text of QDVM where titleText reference is null");
            return;
        }
        Required(_titleText).TextValue = text ?? "";
    }

    public void Yes()
    {
        // Hidden before the callback runs, so a callback that calls Show for a follow-up question
        // leaves the dialog open. No and Cancel keep the same order.
        SceneObject.SetActive(false);
        _yesCallback?.Invoke();
    }

    public void No()
    {
        SceneObject.SetActive(false);
        _noCallback?.Invoke();
    }

    public void Cancel()
    {
        SceneObject.SetActive(false);
        _cancelCallback?.Invoke();
    }
}
