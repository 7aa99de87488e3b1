using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR;

/// <summary>
/// A panel listing entries as buttons made from a template, with a search field that keeps the entries whose name
/// holds the search text (current culture, any case), a button that clears the search, a message when nothing is
/// left, and sort buttons (name and date here; a panel adds more through <see cref="SortChoices"/>). Buttons are
/// reused from one listing to the next; the surplus ones are unlinked.
/// </summary>
public abstract class SearchableListPanel<TEntry, TButton> : Component
    where TEntry : class
    where TButton : Component
{
    // ---- scene data ----
    internal Transform? _buttonContainer;
    internal TButton? _buttonTemplate;
    internal SceneObject? _noFilesMessage;
    internal ScrollRect? _scrollRect;
    internal SortButton? _sortNameButton, _sortDateButton;
    internal InputField? _searchInputField;
    internal SceneObject? _clearSearchButton;

    private readonly List<TButton> _buttons = new();
    private readonly SortType _initialSortType;
    private SortType _sortType;
    private bool _hasInitialised;

    protected SearchableListPanel(SortType initialSortType)
    {
        _initialSortType = initialSortType;
        _sortType = initialSortType;
    }

    public bool IsShown => SceneObject.ActiveSelf;
    public SortType CurrentSortType => _sortType;
    public IReadOnlyList<TButton> Buttons => _buttons;
    public IEnumerable<TButton> ShownButtons => _buttons.Where(b => b.SceneObject.ActiveSelf);
    public bool NoFilesMessageShown => Required(_noFilesMessage).ActiveSelf;
    public bool ClearSearchButtonShown => Required(_clearSearchButton).ActiveSelf;

    private string SearchText => Required(_searchInputField).Text;

    // ---- what a panel supplies ----

    /// <summary>The entries on offer, sorted in place; null when there are none.</summary>
    protected abstract TEntry[]? Entries { get; }
    protected abstract IComparer<TEntry> MakeSorter(SortType sortType);
    protected abstract string? NameOf(TEntry entry);
    /// <summary>Sets up a button just made from the template.</summary>
    protected abstract void InitialiseButton(TButton button);
    protected abstract void LinkButton(TButton button, TEntry entry);
    protected abstract void UnlinkButton(TButton button);
    /// <summary>Lets go of the shown entries when the panel is hidden.</summary>
    protected abstract void ForgetEntries();

    /// <summary>Each sort button with the orders it stands for, in the order the buttons are handled.</summary>
    protected virtual IEnumerable<(SortButton? Button, SortType Ascending, SortType Descending)> SortChoices => new[]
    {
        (_sortNameButton, SortType.NameAsc, SortType.NameDes),
        (_sortDateButton, SortType.DateAsc, SortType.DateDes),
    };

    // ---- shared flow ----

    /// <summary>
    /// Once: drops the placeholders of the list and starts with the first sort order. False when the panel was
    /// set up before.
    /// </summary>
    protected bool InitialiseList()
    {
        if (_hasInitialised) return false;
        _hasInitialised = true;
        Helpers.DestroyAllChildren(_buttonContainer!);
        _sortType = _initialSortType;
        UpdateSortButtonStates();
        return true;
    }

    /// <summary>Sorts and lists the entries and shows the panel.</summary>
    protected void ShowList()
    {
        UpdateListingSort();
        UpdateClearSearchButton();
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        ForgetEntries();
        Required(_searchInputField).SetTextWithoutNotify("");
        UpdateClearSearchButton();
    }

    private void UpdateSortButtonStates()
    {
        var choices = SortChoices.ToList();
        foreach (var choice in choices) choice.Button!.SetButtonUnselected();
        foreach (var (button, ascending, descending) in choices)
        {
            if (_sortType != ascending && _sortType != descending) continue;
            button!.SetButtonSelected(_sortType == descending);
            return;
        }
        Log.Error("Unsupported sort type");
    }

    /// <summary>
    /// Sorts the entries in place, scrolls to the top and rebuilds the list. The list is rebuilt also when there
    /// are no entries, so entries shown earlier never stay on show.
    /// </summary>
    private void UpdateListingSort()
    {
        var entries = Entries;
        if (entries is { Length: > 0 })
        {
            Array.Sort(entries, MakeSorter(_sortType));
            ScrollToTop();
        }
        UpdateListing();
    }

    private void ScrollToTop()
    {
        Required(_scrollRect).VerticalNormalizedPosition = 1f;
    }

    private void UpdateListing()
    {
        var entries = Entries ?? Array.Empty<TEntry>();
        string search = SearchText;
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        var kept = string.IsNullOrEmpty(search)
            ? entries.ToList()
            : entries.Where(e => compare.IndexOf(NameOf(e) ?? "", search, CompareOptions.IgnoreCase) >= 0).ToList();
        for (int i = 0; i < kept.Count; i++)
        {
            TButton button;
            if (i < _buttons.Count)
            {
                button = _buttons[i];
            }
            else
            {
                button = SceneObject.Instantiate(_buttonTemplate!, _buttonContainer!);
                InitialiseButton(button);
                _buttons.Add(button);
            }
            LinkButton(button, kept[i]);
        }
        for (int i = kept.Count; i < _buttons.Count; i++) UnlinkButton(_buttons[i]);
        Required(_noFilesMessage).SetActive(kept.Count == 0);
    }

    private void UpdateClearSearchButton() => Required(_clearSearchButton).SetActive(!string.IsNullOrEmpty(SearchText));

    // ---- controls ----

    public void OnSortNameButtonPressed() => OnSortButtonPressed(_sortNameButton, SortType.NameAsc, SortType.NameDes);

    public void OnSortDateButtonPressed() => OnSortButtonPressed(_sortDateButton, SortType.DateAsc, SortType.DateDes);

    /// <summary>Flips or takes the pressed button's order, unmarks the other sort buttons and lists again.</summary>
    protected void OnSortButtonPressed(SortButton? pressed, SortType ascending, SortType descending)
    {
        pressed!.OnSortButtonPressed();
        foreach (var choice in SortChoices)
            if (choice.Ascending != ascending) choice.Button!.SetButtonUnselected();
        _sortType = pressed.SortDescending ? descending : ascending;
        UpdateListingSort();
    }

    public void OnSearchInputFieldValueChanged(string text)
    {
        ScrollToTop();
        UpdateListing();
        UpdateClearSearchButton();
    }

    public void OnClearSeachButtonPressed()
    {
        Required(_searchInputField).Text = "";
        UpdateClearSearchButton();
    }

    public void OnCloseButtonPressed() => Hide();
}
