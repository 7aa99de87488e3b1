using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A stamp the user can place: its name, picture and tint.</summary>
public sealed record StampDefinition(string Name, Sprite StampSprite, Color StampColor);

public enum StampActionType
{
    Add = 0,
    Delete = 1,
}

/// <summary>One undoable stamp change: the stamp it touched and what was done.</summary>
public abstract class StampAction
{
    protected readonly StampInstance _instance;
    protected readonly StampActionType _type;
    protected readonly StampDefinition? _stamp;

    protected StampAction(StampInstance instance, StampActionType type)
    {
        _instance = instance;
        _type = type;
        _stamp = instance.Stamp;
    }

    public StampActionType Type => _type;
    public StampInstance Instance => _instance;

    public abstract void UndoThisAction();
}

/// <summary>A placement; undoing it hides the stamp.</summary>
public sealed class StampActionAdd : StampAction
{
    public StampActionAdd(StampInstance instance) : base(instance, StampActionType.Add) { }

    public override void UndoThisAction()
    {
        if (_instance != null && !_instance.IsDestroyed) _instance.SceneObject.SetActive(false);
    }
}

/// <summary>A removal; undoing it shows the stamp again where it was.</summary>
public sealed class StampActionDelete : StampAction
{
    public StampActionDelete(StampInstance instance) : base(instance, StampActionType.Delete) { }

    public override void UndoThisAction()
    {
        if (_instance != null && !_instance.IsDestroyed) _instance.SceneObject.SetActive(true);
    }
}

/// <summary>A placed stamp: the sprite in its colour, square, at a place of the stamp layer.</summary>
public sealed class StampInstance : Component
{
    private Image? _stampImage;
    private StampDefinition? _stamp;
    private RectTransform? _rectTransform;
    private float _size;
    private Vector2 _position;
    private GraphicManager? _graphicManager;

    public StampDefinition? Stamp => _stamp;
    public RectTransform? RT => _rectTransform;
    public float Size => _size;
    public Vector2 Position => _position;
    public Image? StampImage => _stampImage;

    public void OnInstantiate(Vector2 position, StampDefinition stamp, float size)
    {
        _stampImage = GetComponent<Image>();
        _stamp = stamp;
        _rectTransform = Transform as RectTransform;
        _position = position;
        _size = size;
        if (_rectTransform != null)
        {
            _rectTransform.AnchoredPosition = position;
            _rectTransform.SizeDelta = new Vector2(size, size);
        }
        if (_stampImage != null)
        {
            _stampImage.Sprite = stamp.StampSprite;
            _stampImage.Color = stamp.StampColor;
        }
        _graphicManager = GraphicManager.Instance;
        if (_graphicManager != null)
        {
            _graphicManager.MarkupItemsRaycastTargetChanged += OnRaycastTargetChanged;
            OnRaycastTargetChanged(!_graphicManager.InGraphicsMode);
        }
    }

    private void OnRaycastTargetChanged(bool isRaycastTarget)
    {
        if (_stampImage != null) _stampImage.RaycastTarget = isRaycastTarget;
    }

    protected override void OnDestroy()
    {
        if (_graphicManager != null) _graphicManager.MarkupItemsRaycastTargetChanged -= OnRaycastTargetChanged;
    }
}

/// <summary>The current stamp choice: which stamp and at which size (screen pixels).</summary>
public sealed class StampTool
{
    private int _stampButtonIndex;
    private StampDefinition? _stamp;
    private float _size;

    public int StampIndex => _stampButtonIndex;
    public StampDefinition? Stamp => _stamp;
    public float Size => _size;
    public Color Color => _stamp?.StampColor ?? Color.White;

    public void SetStampIndex(int newStampIndex)
    {
        var manager = StampManager.Instance;
        _stampButtonIndex = newStampIndex;
        if (manager == null || newStampIndex < 0 || newStampIndex >= manager.StampSelects.Count) return;
        _size = manager.StampSelects[newStampIndex].StampSize;
        _stamp = manager.StampDefinitions[newStampIndex];
    }

    public void UpdateStampSettings() => SetStampIndex(_stampButtonIndex);
}

/// <summary>A stamp-choice toggle with a preview of its stamp; the preview's side is the stamp size.</summary>
public sealed class StampSelectToggle : Component
{
    internal Image? _stampPreviewImage;
    private int _stampIndex;
    private Canvas? _uiCanvas;
    private StampDefinition? _stampDefinition;

    public Toggle? SelectToggle { get; private set; }
    public int StampIndex => _stampIndex;
    public StampDefinition? StampDefinition => _stampDefinition;

    public void OnInstantiate(StampDefinition stampDefinition, int stampIndex, ToggleGroup toggleGroup)
    {
        SelectToggle = GetComponent<Toggle>();
        _uiCanvas = PaintManager.Instance?.UICanvas;
        _stampDefinition = stampDefinition;
        _stampPreviewImage!.Sprite = stampDefinition.StampSprite;
        var c = stampDefinition.StampColor;
        _stampPreviewImage.Color = new Color(c.R, c.G, c.B, 1f);
        _stampIndex = stampIndex;
        if (SelectToggle != null)
        {
            SelectToggle.Group = toggleGroup;
            SelectToggle.OnValueChanged.AddListener(OnStampSelectToggleValueChanged);
        }
    }

    /// <summary>The preview's smaller side in screen pixels, truncated; setting it sizes the preview.</summary>
    public int StampSize
    {
        get
        {
            var size = _stampPreviewImage!.RectTransform.Size;
            return (int)(MathF.Min(size.X, size.Y) * (_uiCanvas?.ScaleFactor ?? 1f));
        }
        set
        {
            _stampPreviewImage!.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, value);
            _stampPreviewImage.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, value);
        }
    }

    public void OnStampSelectToggleValueChanged(bool isOn)
    {
        if (isOn) PaintManager.Instance?.ChangeCurrentStampIndex(_stampIndex);
    }
}

/// <summary>Makes a new stamp-choice toggle, or a new placed stamp, under a parent: the stamps' templates.</summary>
public delegate T StampTemplate<out T>(Transform parent) where T : Component;

/// <summary>
/// The stamps of the markup: the stamp-choice toggles, the size slider remembered across runs, placing a stamp on a
/// tap inside the stamp layer, erasing the stamp nearest the tap, and the undo records of both.
/// </summary>
public sealed class StampManager : Component
{
    internal string _stampSizeSliderValueKey = "stampSizeSliderValue";

    // ---- scene data ----
    internal RectTransform? _stampCanvasRT;
    internal Transform? _stampSelectButtonContainer;
    internal List<StampDefinition> _stampDefinitions = new();
    internal ToggleGroup? _stampSelectToggleGroup;
    internal StampTemplate<StampSelectToggle>? _stampSelectToggleTemplate;
    internal StampTemplate<StampInstance>? _stampInstanceTemplate;
    internal Toggle? _stampEraseToggle;
    internal SceneObject? _stampEraseToggleOutline;
    internal Slider? _stampSizeSlider;
    /// <summary>The canvas of the stamp layer, cast by the eraser itself.</summary>
    internal Canvas? _stampLayerCanvas;

    private StampTool? _currentStampTool;
    private readonly List<StampSelectToggle> _stampSelectButtons = new();
    private List<StampInstance> _placedStamps = new();
    private PaintManager? _paintManager;
    private StampUndoManager? _undoManager;
    private bool _inEraseMode;
    private readonly List<RaycastResult> _hits = new();

    public static StampManager? Instance => Services.Find<StampManager>();

    public StampTool? CurrentStampTool => _currentStampTool;
    public IReadOnlyList<StampDefinition> StampDefinitions => _stampDefinitions;
    public IReadOnlyList<StampSelectToggle> StampSelects => _stampSelectButtons;
    public IReadOnlyList<StampInstance> PlacedStamps => _placedStamps;
    public bool InEraseMode => _inEraseMode;
    public Slider? SizeSlider => _stampSizeSlider;

    protected override void Awake() => Services.Register(this);

    protected override void Start()
    {
        _paintManager = PaintManager.Instance;
        _undoManager = StampUndoManager.Instance;
        InstantiateStampSelectButtons();
        _currentStampTool = new StampTool();
        _currentStampTool.SetStampIndex(0);
        SetSelectedStamp(0);
        _stampEraseToggle!.OnValueChanged.AddListener(OnStampEraseToggleValueChanged);
        _stampEraseToggle.IsOn = false;
        OnStampEraseToggleValueChanged(false);
        var slider = _stampSizeSlider!;
        slider.OnValueChanged.AddListener(OnStampSizeSliderValueChanged);
        var store = Engine.Current.Settings;
        if (!store.HasKey(_stampSizeSliderValueKey)) store.SetFloat(_stampSizeSliderValueKey, slider.Value);
        slider.SetValueWithoutNotify(store.GetFloat(_stampSizeSliderValueKey, slider.Value));
        OnStampSizeSliderValueChanged(slider.Value);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    private void InstantiateStampSelectButtons()
    {
        if (_stampSelectToggleTemplate == null) return;
        for (int i = 0; i < _stampDefinitions.Count; i++)
        {
            var toggle = _stampSelectToggleTemplate(_stampSelectButtonContainer!);
            toggle.OnInstantiate(_stampDefinitions[i], i, _stampSelectToggleGroup!);
            _stampSelectButtons.Add(toggle);
        }
    }

    /// <summary>A tap in stamp mode: inside the stamp layer it erases or places, outside nothing.</summary>
    public void StampToolApply(Vector2 position)
    {
        if (_currentStampTool?.Stamp == null) return;
        var local = _stampCanvasRT!.ScreenToLocal(position);
        if (!_stampCanvasRT.ContainsScreenPoint(position))
        {
            Log.Error("Trying to place stamp outside of stamp canvas rect at position " + local);
            return;
        }
        if (_inEraseMode) EraseAtPosition(position);
        else PlaceStamp(local, _currentStampTool.Stamp, _currentStampTool.Size, true);
    }

    public StampInstance? PlaceStamp(Vector2 position, StampDefinition stamp, float size, bool addToUndoStack)
    {
        if (_stampInstanceTemplate == null) return null;
        var instance = _stampInstanceTemplate(_stampCanvasRT!);
        instance.OnInstantiate(position, stamp, size);
        _placedStamps.Add(instance);
        if (addToUndoStack) _undoManager?.StoreAddAction(stamp, instance, true);
        if (_paintManager != null)
        {
            _paintManager.CanSaveImage = true;
            _paintManager.CanClearImage = true;
        }
        return instance;
    }

    public void EraseAtPosition(Vector2 position)
    {
        Log.Info("In EraseAtPosition, with position " + position);
        StampInstance? nearest = null;
        float best = float.PositiveInfinity;
        UISystem.Current.RaycastCanvas(_stampLayerCanvas!, position, _hits);
        foreach (var hit in _hits)
        {
            var stamp = hit.GameObject.GetComponent<StampInstance>();
            if (stamp?.RT == null) continue;
            var centre = stamp.RT.WorldRect.Center;
            float d = Vector2.DistanceSquared(centre, position);
            if (d < best)
            {
                best = d;
                nearest = stamp;
            }
        }
        if (nearest == null)
        {
            Log.Info("Erase sent but no stamps hit");
            return;
        }
        DeleteStamp(nearest, true);
    }

    public void DeleteStamp(StampInstance stampInstance, bool addToUndoStack)
    {
        if (addToUndoStack && stampInstance.Stamp != null)
            _undoManager?.StoreDeleteAction(stampInstance, stampInstance.Stamp, stampInstance.Position, stampInstance.Size);
        stampInstance.SceneObject.SetActive(false);
        if (_paintManager != null) _paintManager.CanSaveImage = true;
    }

    public void SetStampActive(StampInstance stampInstance, bool isActive) => stampInstance.SceneObject.SetActive(isActive);

    public void ResetCanvas()
    {
        foreach (var stamp in _placedStamps)
            if (stamp != null && !stamp.IsDestroyed) Destroy(stamp.SceneObject);
        _placedStamps = new List<StampInstance>();
        _undoManager?.OnCanvasReset();
    }

    public void SetSelectedStamp(int selectedIndex)
    {
        if (selectedIndex < 0 || selectedIndex >= _stampSelectButtons.Count) return;
        var toggle = _stampSelectButtons[selectedIndex].SelectToggle;
        if (toggle != null && !toggle.IsOn) toggle.IsOn = true;
    }

    public void SetStampToolIndex(int newStampIndex) => _currentStampTool?.SetStampIndex(newStampIndex);

    public void OnStampEraseToggleValueChanged(bool isOn)
    {
        _inEraseMode = isOn;
        _stampEraseToggleOutline!.SetActive(isOn);
    }

    public void OnStampSizeSliderValueChanged(float value)
    {
        foreach (var toggle in _stampSelectButtons) toggle.StampSize = (int)value;
        _currentStampTool?.UpdateStampSettings();
        Engine.Current.Settings.SetFloat(_stampSizeSliderValueKey, value);
    }
}

/// <summary>The undo of stamp placements and removals, newest first; its button is dimmed while there is nothing to undo.</summary>
public sealed class StampUndoManager : Component
{
    internal Button? _undoButton;
    private CanvasGroup? _undoButtonCanvasGroup;
    private List<StampAction> _actionStack = new();

    public static StampUndoManager? Instance => Services.Find<StampUndoManager>();
    public IReadOnlyList<StampAction> Actions => _actionStack;
    public Button? UndoButton => _undoButton;
    public CanvasGroup? UndoButtonCanvasGroup => _undoButtonCanvasGroup;

    protected override void Awake()
    {
        Services.Register(this);
        _actionStack = new List<StampAction>();
        _undoButtonCanvasGroup = _undoButton!.SceneObject.GetComponent<CanvasGroup>();
        _undoButton.OnClick.AddListener(Undo);
        UpdateUndoButton();
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    public void StoreAddAction(StampDefinition definition, StampInstance instance, bool isNewStamp)
    {
        _actionStack.Add(new StampActionAdd(instance));
        UpdateUndoButton();
    }

    public void StoreDeleteAction(StampInstance instance, StampDefinition definition, Vector2 position, float size)
    {
        _actionStack.Add(new StampActionDelete(instance));
        UpdateUndoButton();
    }

    public void OnCanvasReset()
    {
        _actionStack = new List<StampAction>();
        UpdateUndoButton();
    }

    public void Undo()
    {
        Log.Info("Undo()");
        if (_actionStack.Count > 0)
        {
            int last = _actionStack.Count - 1;
            Log.Warning("In Undo, running undo method on action at index " + last);
            _actionStack[last].UndoThisAction();
            _actionStack.RemoveAt(last);
            if (PaintManager.Instance != null) PaintManager.Instance.CanSaveImage = true;
        }
        UpdateUndoButton();
    }

    private void UpdateUndoButton()
    {
        bool any = _actionStack.Count > 0;
        _undoButton!.Interactable = any;
        if (_undoButtonCanvasGroup != null) _undoButtonCanvasGroup.Alpha = any ? 1f : 0.5f;
    }
}
