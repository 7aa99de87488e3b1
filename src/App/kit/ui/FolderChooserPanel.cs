using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// The application's own folder chooser, used where the desktop offers none: it lists the folders inside the
/// current one (hidden ones left out, by name), goes up to the parent, and ends with the current folder chosen or
/// with nothing when cancelled.
/// </summary>
public sealed class FolderChooserPanel : Component
{
    public const int MAX_LISTED_FOLDERS = 500;
    public const string UNREADABLE_TEXT = "This folder cannot be read";
    public const string EMPTY_TEXT = "No folders inside";

    // ---- scene data ----
    internal Text? _titleText, _pathText, _messageText;
    internal Button? _upButton;
    internal ScrollRect? _scrollRect;
    internal RectTransform? _listContent;
    internal Button? _rowTemplate;

    private readonly List<Button> _rows = new();
    private readonly List<string> _listed = new();
    private TaskCompletionSource<string?>? _pending;
    private string _currentFolder = "";

    public bool IsOpen => SceneObject.ActiveSelf && _pending != null;
    public string CurrentFolder => _currentFolder;
    /// <summary>The folders listed for the current folder, in order.</summary>
    public IReadOnlyList<string> ListedFolders => _listed;
    public IReadOnlyList<Button> Rows => _rows;

    /// <summary>
    /// Shows the chooser at the start folder (its nearest existing ancestor, else the home folder) and ends with
    /// the folder chosen, or none. A chooser already open ends with none first.
    /// </summary>
    public Task<string?> Choose(string title, string startFolder)
    {
        _pending?.TrySetResult(null);
        var pending = new TaskCompletionSource<string?>();
        _pending = pending;
        Required(_titleText).TextValue = title;
        SceneObject.SetActive(true);
        OpenFolder(NearestExisting(startFolder));
        return pending.Task;
    }

    private static string NearestExisting(string? folder)
    {
        string? current = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);
        while (current != null && !Directory.Exists(current)) current = Path.GetDirectoryName(current);
        return current ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>Lists the folders inside the folder, by name, at most a bounded number.</summary>
    public void OpenFolder(string folder)
    {
        _currentFolder = Path.GetFullPath(folder);
        _listed.Clear();
        string? message = null;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(_currentFolder))
            {
                if (Path.GetFileName(dir).StartsWith('.')) continue;
                _listed.Add(dir);
                if (_listed.Count >= MAX_LISTED_FOLDERS) break;
            }
            _listed.Sort((a, b) => string.Compare(Path.GetFileName(a), Path.GetFileName(b), StringComparison.CurrentCultureIgnoreCase));
            if (_listed.Count == 0) message = EMPTY_TEXT;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            message = UNREADABLE_TEXT;
        }
        Required(_pathText).TextValue = _currentFolder;
        Required(_messageText).TextValue = message ?? "";
        _messageText.SceneObject.SetActive(message != null);
        Required(_upButton).Interactable = Path.GetDirectoryName(_currentFolder) != null;
        UpdateRows();
        Required(_scrollRect).VerticalNormalizedPosition = 1;
    }

    private void UpdateRows()
    {
        for (int i = 0; i < _listed.Count; i++)
        {
            Button row;
            if (i < _rows.Count)
            {
                row = _rows[i];
            }
            else
            {
                row = SceneObject.Instantiate(Required(_rowTemplate).SceneObject, _listContent!).GetComponent<Button>()!;
                int index = i;
                row.OnClick.AddListener(() => OnFolderRowPressed(index));
                _rows.Add(row);
            }
            var label = row.SceneObject.GetComponentInChildren<Text>(true);
            if (label != null) label.TextValue = Path.GetFileName(_listed[i]);
            row.SceneObject.SetActive(true);
        }
        for (int i = _listed.Count; i < _rows.Count; i++) _rows[i].SceneObject.SetActive(false);
    }

    public void OnFolderRowPressed(int index)
    {
        if (index >= 0 && index < _listed.Count) OpenFolder(_listed[index]);
    }

    public void OnUpButtonPressed()
    {
        var parent = Path.GetDirectoryName(_currentFolder);
        if (parent != null) OpenFolder(parent);
    }

    public void OnChooseButtonPressed() => End(_currentFolder);

    public void OnCancelButtonPressed() => End(null);

    private void End(string? folder)
    {
        var pending = _pending;
        _pending = null;
        SceneObject.SetActive(false);
        pending?.TrySetResult(folder);
    }

    protected override void OnDestroy()
    {
        // a scene that ends with the chooser open ends the choice with nothing
        _pending?.TrySetResult(null);
        _pending = null;
    }
}
