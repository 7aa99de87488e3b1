using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>The list of credited libraries with their licence texts.</summary>
public sealed class LibraryCreditsPanel : Component
{
    // ---- scene data ----
    internal LibraryCreditDisplayElement? _displayElementTemplate;
    internal Transform? _displayElementsParent;
    internal List<LibraryCredit> _creditObjects = new();
    internal ContentSizeFitter? _contentSizeFitter;

    private readonly List<LibraryCreditDisplayElement> _instantiatedCreditDisplays = new();
    private Action? _onCloseAction;
    private DisplayManager? _displayManager;
    private bool _hasInitialised;

    public IReadOnlyList<LibraryCreditDisplayElement> CreditDisplays => _instantiatedCreditDisplays;

    protected override void Awake()
    {
        _displayManager = Require<DisplayManager>();
        _displayManager.DisplayChanged += OnDisplayChanged;
        Initialise();
    }

    protected override void OnDestroy()
    {
        if (_displayManager is not null) _displayManager.DisplayChanged -= OnDisplayChanged;
    }

    /// <summary>Once: the placeholders go and one entry per credit is made.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        foreach (var child in Required(_displayElementsParent).Children.ToArray()) Destroy(child.SceneObject);
        PrepareCreditsDisplay();
    }

    public void PrepareCreditsDisplay()
    {
        foreach (var credit in _creditObjects)
        {
            var element = SceneObject.Instantiate(_displayElementTemplate!, _displayElementsParent!);
            element.SceneObject.SetActive(true);
            element.SetLinkedCredit(this, credit);
            _instantiatedCreditDisplays.Add(element);
        }
    }

    public void Show(Action? onCloseAction)
    {
        Initialise();
        _onCloseAction = onCloseAction;
        SceneObject.SetActive(true);
        StartRoutine(RefreshLayout());
    }

    /// <summary>Hides the panel and runs the stored close action, which stays stored.</summary>
    public void OnCloseButtonPressed()
    {
        SceneObject.SetActive(false);
        _onCloseAction?.Invoke();
    }

    private void OnDisplayChanged(DisplayOrientation orientation)
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(RefreshLayout());
    }

    public void OnCreditSelected(LibraryCredit credit) => Log.Error("Got that " + credit.LibraryName + " was selected");

    /// <summary>Lets the scroll content measure its height again once the entries have been laid out.</summary>
    private IEnumerator RefreshLayout()
    {
        for (int i = 0; i < 4; i++) yield return new WaitForEndOfFrame();
        Required(_contentSizeFitter).VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        yield return new WaitForEndOfFrame();
        Required(_contentSizeFitter).VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
    }
}
