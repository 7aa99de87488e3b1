using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.ModelSelect;

namespace Exp.Layout;

/// <summary>
/// The component listing of the layout mode in the AR scene: the views of the component listing (the libraries
/// and their components, the poseable figures, the recently used and the files in use), shown as a list. A folder
/// opens; a component or a figure is added to the layout in front of the viewer, and the addition is recorded
/// for undo.
/// </summary>
public sealed class LayoutComponentListing : Component
{
    /// <summary>Metres in front of the viewing camera where an added component is put down.</summary>
    public const float ADD_DISTANCE = 2f;

    // ---- scene data ----
    internal Text? _titleText;
    internal Text? _emptyText;
    internal Button? _backButton;
    internal Button? _closeButton;
    internal RectTransform? _entriesContainer;
    internal ScrollRect? _entriesScrollRect;
    internal (DataViewMode View, Button Button)[] _viewButtons = Array.Empty<(DataViewMode, Button)>();
    internal Func<RectTransform, Button>? _entryTemplate;

    private readonly List<(Button Button, Text Label)> _entries = new();
    private ModelListingSelectable[] _shown = Array.Empty<ModelListingSelectable>();
    private DataViewMode _view = DataViewMode.Posed;
    private bool _controlsLinked;

    public static readonly DataViewMode[] Views = { DataViewMode.Posed, DataViewMode.Libraries, DataViewMode.Recent, DataViewMode.Loaded };

    public bool IsOpen => SceneObject.ActiveSelf;
    public DataViewMode View => _view;
    /// <summary>The names of the entries shown, in list order.</summary>
    public IReadOnlyList<string> ShownNames => _shown.Select(s => s.DisplayName).ToArray();
    public IReadOnlyList<Button> EntryButtons => _entries.Take(_shown.Length).Select(e => e.Button).ToArray();
    public Button? ViewButton(DataViewMode view) => _viewButtons.FirstOrDefault(v => v.View == view).Button;

    private static ComponentListingManager Listing => ListingManager.Instance.ComponentManager;

    public static string ViewName(DataViewMode view) => view switch
    {
        DataViewMode.Posed => "Figures",
        DataViewMode.Libraries => "Libraries",
        DataViewMode.Recent => "Recent",
        DataViewMode.Loaded => "In use",
        _ => view.ToString(),
    };

    private void LinkControls()
    {
        if (_controlsLinked) return;
        _controlsLinked = true;
        Required(_backButton).OnClick.AddListener(OnBackButtonPressed);
        Required(_closeButton).OnClick.AddListener(Close);
        foreach (var (view, button) in _viewButtons) button.OnClick.AddListener(() => ShowView(view));
    }

    public void Open()
    {
        LinkControls();
        SceneObject.SetActive(true);
        ShowView(_view);
    }

    public void Close() => SceneObject.SetActive(false);

    public void ShowView(DataViewMode view)
    {
        _view = view;
        Listing.ChangeViewMode(view, false);
        // the view shown is marked in the accent colour, its name in white
        foreach (var (v, button) in _viewButtons)
        {
            if (button.TargetGraphic is Image image) image.Color = v == view ? UIKit.Accent : new Color(0.85f, 0.87f, 0.9f, 1f);
            if (button.SceneObject.GetComponentInChildren<Text>(true) is { } label) label.Color = v == view ? UIKit.AccentText : UIKit.Ink;
        }
        Fill();
    }

    public void OnBackButtonPressed()
    {
        if (!Listing.PageBackAvailable()) return;
        Listing.PageBack();
        Fill();
    }

    /// <summary>A folder opens; a model file is added to the layout.</summary>
    public void OnEntryPressed(int index)
    {
        if (index < 0 || index >= _shown.Length) return;
        switch (_shown[index])
        {
            case ProjectFolder folder:
                Listing.OpenProjectFolder(folder);
                Fill();
                break;
            case CADFile file:
                AddToLayout(file);
                break;
        }
    }

    private void Fill()
    {
        _shown = Listing.GetCurrentListing(false) ?? Array.Empty<ModelListingSelectable>();
        var folder = Listing.CurrentFolder;
        Required(_titleText).TextValue = folder != null ? folder.Name ?? "" : ViewName(_view);
        Required(_backButton).SceneObject.SetActive(Listing.PageBackAvailable());
        while (_entries.Count < _shown.Length && _entryTemplate != null)
        {
            var button = _entryTemplate(_entriesContainer!);
            int index = _entries.Count;
            button.OnClick.AddListener(() => OnEntryPressed(index));
            _entries.Add((button, button.SceneObject.GetComponentInChildren<Text>(true)!));
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            bool shown = i < _shown.Length;
            _entries[i].Button.SceneObject.SetActive(shown);
            if (!shown) continue;
            var entry = _shown[i];
            _entries[i].Label.TextValue = entry is ProjectFolder ? entry.DisplayName + "  \u203A" : entry.DisplayName;
        }
        Required(_emptyText).SceneObject.SetActive(_shown.Length == 0);
        Required(_entriesScrollRect).VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Adds a copy of the file to the layout under a new instance id, on the layout's floor in front of the viewer
    /// and turned towards them; the addition is recorded for undo once the model is placed.
    /// </summary>
    public static bool AddToLayout(CADFile file)
    {
        var layout = LayoutManager.Instance;
        var registry = BaseComponentManager.Instance;
        if (layout == null || registry == null) return false;
        int id = registry.CurrentInstanceId;
        if (file.IsPosedModel)
        {
            if (file.PosedModelObject == null) return false;
            layout.LoadPosedModel(file, id, true, t =>
            {
                PutInFrontOfViewer(t, registry);
                UndoManager.Instance.SetTransform(id, t);
                UndoManager.Instance.Add(new AddPosedAction(id, file.Name ?? "", t.LocalPosition, t.LocalRotation, true));
            });
            return true;
        }
        layout.LoadModel(file, id, true, true, t =>
        {
            PutInFrontOfViewer(t, registry);
            UndoManager.Instance.SetTransform(id, t);
            var record = registry.GetLayoutDataById(id);
            UndoManager.Instance.Add(new AddAction(id, file.Id, t.LocalPosition, t.LocalRotation, true, record?.AdditiveExperiences));
        }, null, null);
        return true;
    }

    private static void PutInFrontOfViewer(Transform t, BaseComponentManager registry)
    {
        var camera = ApplicationManager.Instance.CurrentViewingCamera.IfAlive()?.Transform;
        if (camera == null) return;
        var forward = camera.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var at = camera.Position + forward * ADD_DISTANCE;
        at.Y = registry.Transform.Position.Y;
        t.Position = at;
        t.Rotation = MathX.LookRotation(-forward, Vector3.UnitY);
        t.SceneObject.GetComponent<ComponentInstance>().IfAlive()?.UpdateTransform();
    }
}

/// <summary>Builds the layout mode's component listing above its panel, in code, closed at first.</summary>
internal static class LayoutComponentListingBuilder
{
    public const float PANEL_HEIGHT = 760f;
    public const float TOP_MARGIN = 20f;
    public const float ROW_HEIGHT = 84f;
    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);

    public static LayoutComponentListing Build(Transform parent, float bottom)
    {
        // from above the mode's panel up to a margin below the window's top, at most its full height
        var panel = UIFactory.CreateImage("Component Listing", parent, new Vector2(700, PANEL_HEIGHT), new Color(0.08f, 0.09f, 0.11f, 0.92f));
        var rect = (RectTransform)panel.Transform;
        rect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(700, 0));
        rect.OffsetMin = new Vector2(-350, bottom);
        rect.OffsetMax = new Vector2(350, -TOP_MARGIN);
        panel.SceneObject.AddComponent<LayoutComponentListingHeight>()._maxHeight = PANEL_HEIGHT;
        var root = panel.Transform;
        var listing = panel.SceneObject.AddComponent<LayoutComponentListing>();
        listing._backButton = UIKit.Button("Back Button", root, "\u2039", new Vector2(70, 56), new Vector2(15, -10), null, ButtonColour, UIKit.Ink, 36, new Vector2(0, 1));
        listing._titleText = UIKit.Label("Title", root, "", 32, new Vector2(460, 56), new Vector2(100, -10), TextAnchor.MiddleLeft, Color.White, new Vector2(0, 1));
        listing._closeButton = UIKit.Button("Close Button", root, "\u00D7", new Vector2(56, 56), new Vector2(-15, -10), null, ButtonColour, UIKit.Ink, 32, new Vector2(1, 1));

        var views = new List<(DataViewMode, Button)>();
        float width = (700 - 30 - 3 * 8) / 4f;
        for (int i = 0; i < LayoutComponentListing.Views.Length; i++)
        {
            var view = LayoutComponentListing.Views[i];
            var button = UIKit.Button(LayoutComponentListing.ViewName(view) + " View Button", root, LayoutComponentListing.ViewName(view),
                new Vector2(width, 60), new Vector2(15 + i * (width + 8), -76), null, ButtonColour, UIKit.Ink, 26, new Vector2(0, 1));
            views.Add((view, button));
        }
        listing._viewButtons = views.ToArray();

        var viewport = UIFactory.CreateStretched("Entries View", root);
        viewport.OffsetMin = new Vector2(15, 15);
        viewport.OffsetMax = new Vector2(-15, -150);
        viewport.SceneObject.AddComponent<RectMask>();
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.2f);
        var content = UIFactory.CreateRect("Entries", viewport, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        listing._entriesContainer = content;
        listing._entriesScrollRect = scroll;
        listing._emptyText = UIKit.Label("Empty Text", viewport, "Nothing to add here", 28, new Vector2(600, 60), Vector2.Zero, TextAnchor.MiddleCenter, UIKit.Muted);
        listing._entryTemplate = container =>
        {
            var button = UIKit.Button("Entry", container, "", new Vector2(0, ROW_HEIGHT), Vector2.Zero, null, new Color(1, 1, 1, 0.1f), Color.White, 30);
            button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
            var label = button.SceneObject.GetComponentInChildren<Text>(true)!;
            label.Alignment = TextAnchor.MiddleLeft;
            ((RectTransform)label.Transform).OffsetMin = new Vector2(20, 0);
            return button;
        };
        panel.SceneObject.SetActive(false);
        return listing;
    }
}

/// <summary>Keeps the component listing no taller than its full height when the window leaves it more room.</summary>
internal sealed class LayoutComponentListingHeight : Component
{
    internal float _maxHeight;

    protected override void LateUpdate()
    {
        var rect = (RectTransform)Transform;
        var parent = rect.ParentRect;
        if (parent == null) return;
        float room = parent.Size.Y - rect.OffsetMin.Y - LayoutComponentListingBuilder.TOP_MARGIN;
        float top = room > _maxHeight ? -(parent.Size.Y - rect.OffsetMin.Y - _maxHeight) : -LayoutComponentListingBuilder.TOP_MARGIN;
        if (MathF.Abs(rect.OffsetMax.Y - top) > 0.5f) rect.OffsetMax = new Vector2(rect.OffsetMax.X, top);
    }
}
