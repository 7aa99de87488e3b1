using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// A control that shows the chosen one of a list of options and opens the list when pressed. The list is made
/// from an inactive template under the dropdown (template, with an item toggle whose label is ItemText), shown
/// over the rest of the canvas behind a blocker that closes it when pressed outside, at the field and inside the
/// window. Escape closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    }

    private List<OptionData> _options = new();
    private int _value;
    private SceneObject? _list, _blocker;
    private readonly List<Toggle> _items = new();

    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public Text? ItemText { get; set; }
    public Image? ItemImage { get; set; }
    public UIEvent<int> OnValueChanged { get; private set; } = new();

    public List<OptionData> Options
    {
        get => _options;
        set { _options = value ?? new(); RefreshShownValue(); }
    }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _list is not null && !_list.IsDestroyed;

    private void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value && value == _value) return;
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options.Select(o => new OptionData(o)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and picture in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _options.Count > 0 && _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (CaptionText is not null && !CaptionText.IsDestroyed) CaptionText.TextValue = option?.Text ?? "";
        if (CaptionImage is not null && !CaptionImage.IsDestroyed)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    protected override void Start()
    {
        if (Template is not null && !Template.IsDestroyed) Template.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();
    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    protected override void Update()
    {
        base.Update();
        // Escape closes an open list wherever the keys are (on an item, the blocker or nothing)
        if (IsExpanded && EventSystem.Current is { } events && events.KeyboardSource.WasPressed(UIKey.Escape)) Hide();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        if (Template is null || Template.IsDestroyed || ItemText is null || ItemText.IsDestroyed)
        {
            Log.Error($"The dropdown {Name} has no template or item text.");
            return;
        }
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return;
        var itemToggle = ItemText.SceneObject.GetComponentInParent<Toggle>(true);
        if (itemToggle is null || !itemToggle.Transform.IsChildOf(Template))
        {
            Log.Error($"The dropdown {Name}'s item text has no toggle inside the template.");
            return;
        }
        string itemPath = PathFrom(Template, itemToggle.Transform);
        string textPath = PathFrom(itemToggle.Transform, ItemText.Transform);
        string? imagePath = ItemImage is not null && ItemImage.Transform.IsChildOf(itemToggle.Transform) ? PathFrom(itemToggle.Transform, ItemImage.Transform) : null;

        // the blocker catches presses outside the list
        _blocker = SceneObject.Create<RectTransform>("Blocker", canvas.Transform);
        ((RectTransform)_blocker.Transform).StretchToParent();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        bool wasActive = Template.SceneObject.ActiveSelf;
        _list = SceneObject.Instantiate(Template.SceneObject, Template.Parent, false);
        _list.Name = "Dropdown List";
        var listRt = (RectTransform)_list.Transform;
        listRt.SetParent(canvas.Transform, true);
        listRt.SetAsLastSibling();
        var itemTemplate = (RectTransform)(itemPath.Length == 0 ? listRt : listRt.Find(itemPath)!);
        var content = itemTemplate.ParentRect!;
        _items.Clear();
        float itemHeight = itemTemplate.Size.Y;
        var start = itemTemplate.AnchoredPosition;
        for (int i = 0; i < _options.Count; i++)
        {
            var obj = SceneObject.Instantiate(itemTemplate.SceneObject, content, false);
            obj.Name = "Item " + i + ": " + _options[i].Text;
            obj.SetActive(true);
            var rt = (RectTransform)obj.Transform;
            rt.AnchoredPosition = start - new Vector2(0, i * itemHeight);
            var toggle = obj.GetComponent<Toggle>()!;
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(i == _value);
            var label = textPath.Length == 0 ? obj.GetComponent<Text>() : obj.Transform.Find(textPath)?.SceneObject.GetComponent<Text>();
            if (label is not null) label.TextValue = _options[i].Text;
            if (imagePath is not null && obj.Transform.Find(imagePath)?.SceneObject.GetComponent<Image>() is { } img)
            {
                img.Sprite = _options[i].Image;
                img.Enabled = _options[i].Image is not null;
            }
            int index = i;
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            _items.Add(toggle);
        }
        itemTemplate.SceneObject.SetActive(false);
        // content as tall as its items; the list no taller than its content
        float insetTop = -start.Y - itemHeight * (1 - itemTemplate.Pivot.Y);
        var sd = content.SizeDelta;
        float contentHeight = _options.Count * itemHeight + MathF.Max(0, insetTop) * 2;
        sd.Y = contentHeight - content.ParentRect!.Size.Y * (content.AnchorMax.Y - content.AnchorMin.Y);
        content.SizeDelta = sd;
        float listHeight = MathF.Min(Template.Size.Y, content.Size.Y);
        // more items than the list shows scroll inside it
        if (content.ParentRect is { } viewport && !ReferenceEquals(viewport, listRt.ParentRect))
        {
            var scroll = _list.GetComponent<ScrollRect>() ?? _list.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = viewport;
            scroll.Horizontal = false;
            scroll.Movement = ScrollRect.MovementType.Clamped;
        }
        PlaceList(listRt, canvas, listHeight);
        _list.SetActive(true);
        if (!wasActive) Template.SceneObject.SetActive(false);
        // the list takes the keys while it is open (Escape closes it)
        if (EventSystem.Current is { } events && !events.AlreadySelecting)
            events.SetSelectedGameObject(_items.Count > _value ? _items[_value].SceneObject : _list);
    }

    /// <summary>
    /// Lays the list over the canvas at its field, as wide as the field: below it, or above it when there is less
    /// room below than the list needs and more above; no taller than the room on that side and moved sideways to
    /// stay inside the window.
    /// </summary>
    private void PlaceList(RectTransform listRt, Canvas canvas, float listHeight)
    {
        var canvasRt = (RectTransform)canvas.Transform;
        var field = RectTransform!.WorldRect;
        var window = canvasRt.WorldRect;
        float scale = MathF.Max(1e-6f, new Vector2(RectTransform.LocalToWorld.M11, RectTransform.LocalToWorld.M12).Length());
        float canvasScale = MathF.Max(1e-6f, new Vector2(canvasRt.LocalToWorld.M11, canvasRt.LocalToWorld.M12).Length());
        float width = MathF.Min(field.Width, window.Width);
        float wanted = listHeight * scale;
        float roomBelow = field.YMin - window.YMin, roomAbove = window.YMax - field.YMax;
        bool above = roomBelow < wanted && roomAbove > roomBelow;
        float height = MathF.Max(0, MathF.Min(wanted, above ? roomAbove : roomBelow));
        float x = Math.Clamp(field.XMin, window.XMin, window.XMax - width);
        float y = above ? field.YMax : field.YMin - height;
        // window pixels to the canvas's own units, from its bottom-left corner
        var origin = new Vector2(window.XMin, window.YMin);
        listRt.LocalScale = Vector3.One * (scale / canvasScale);
        listRt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, (new Vector2(x, y) - origin) / canvasScale,
            new Vector2(width, height) / scale);
    }

    private static string PathFrom(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.Parent) parts.Insert(0, p.SceneObject.Name);
        return string.Join('/', parts);
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is not null && !_list.IsDestroyed) EngineObject.Destroy(_list);
        if (_blocker is not null && !_blocker.IsDestroyed) EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
        if (IsActiveAndEnabled && EventSystem.Current is { } es && !es.AlreadySelecting && es.CurrentSelectedGameObject != SceneObject && IsInteractable()) es.SetSelectedGameObject(SceneObject);
    }
}
