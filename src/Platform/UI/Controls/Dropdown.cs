using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// A control that shows the chosen one of a list of options and opens the list when pressed. The list is made
/// from an inactive template under the dropdown (template, with an item toggle whose label is ItemText), shown
/// over the rest of the canvas behind a blocker that closes it when pressed outside.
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
        float extra = listRt.Size.Y - content.Size.Y;
        if (extra > 0) listRt.SizeDelta = new Vector2(listRt.SizeDelta.X, listRt.SizeDelta.Y - extra);
        _list.SetActive(true);
        if (!wasActive) Template.SceneObject.SetActive(false);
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
