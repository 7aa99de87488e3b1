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

    private ILibraryView Listing => Services.Require<ILibraryListing>(this).Components;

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
