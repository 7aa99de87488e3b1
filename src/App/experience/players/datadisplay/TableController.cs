/*
 * Draws a table of random numbers and redraws it on a repeating timer. Initialise stores the
 * labels and starts the repetition; each CreateTable run makes new data, retires the current
 * sections into a pool and takes them back one column at a time. The drawing methods are iterators
 * that yield after each field, so RunInSlices can spread the work. The attach point, the backing
 * card and the panel are adjusted last, from the row and column counts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>A table of invented values: a column of row labels, then one section per column label, over a backing card.</summary>
public sealed class TableController : BaseDataDisplayUIController
{
    public const float TITLE_HEIGHT = 100f;
    public const float SCALE_MULTIPLIER = 1666f;

    // ---- scene data ----
    internal RectTransform? _tableContainer;
    internal TableSectionController? _sectionTemplate;
    internal float _tableHeaderLabelHeight = 50f;
    internal float _tableHeaderLabelWidth = 120f;
    internal float _tableSectionWidth = 110f;
    internal float _tableSectionHeight = 44f;
    internal bool _hideBlankCorner = true;
    internal Color _tableLabelColour = new(0.70f, 0.78f, 0.90f, 1f);
    internal Color _tablePrimaryColour = new(0.93f, 0.94f, 0.96f, 1f);
    internal Color _tableSecondaryColour = new(0.84f, 0.86f, 0.90f, 1f);
    internal Transform? _attachPoint;
    internal Transform? _backingCard;
    internal float _xPadding = 20f;
    internal float _yPadding = 20f;
    internal RectTransform? _panelRect;

    private List<TableSectionController> _tableSectionsList = new(), _availableSections = new();
    private string[][] _data = Array.Empty<string[]>();
    private List<string> _xTableLabels = new(), _yTableLabels = new();

    public IReadOnlyList<TableSectionController> Sections => _tableSectionsList;
    public IReadOnlyList<string[]> Data => _data;
    /// <summary>
    /// Counts sections in use and in the pool together, so redrawing the same table leaves it
    /// unchanged: 3 column labels give 4 sections, one of them for the row labels.
    /// </summary>
    public int CreatedSectionCount => _tableSectionsList.Count + _availableSections.Count;

    public void Initialise(IEnumerable<string>? columnLabels, IEnumerable<string>? rowLabels)
    {
        _tableSectionsList = new();
        _availableSections = new();
        // Null lists become empty and null labels become empty texts. Both lists are set before
        // the repetition starts because CreateTable reads them.
        _xTableLabels = columnLabels?.Select(l => l ?? "").ToList() ?? new List<string>();
        _yTableLabels = rowLabels?.Select(l => l ?? "").ToList() ?? new List<string>();
        StartRepeating(CreateTable, 2f);
    }

    /// <summary>For each column label, one text per row label: a whole number from -10 up to 199.</summary>
    public string[][] GenerateData()
    {
        // Indexed by column and then row, so that _data[i] can fill one section: 3 columns and 4
        // rows give 3 arrays of 4 texts.
        var data = new string[_xTableLabels.Count][];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = new string[_yTableLabels.Count];
            for (int r = 0; r < data[i].Length; r++) data[i][r] = Random.Shared.Next(-10, 200).ToString(CultureInfo.InvariantCulture);
        }
        return data;
    }

    /// <summary>Redraws the table with new values, a column section at a time within a slice of a frame.</summary>
    public void CreateTable() => RunInSlices(DrawTable());

    private IEnumerable<int> DrawTable()
    {
        _data = GenerateData();
        // Sections are hidden and pooled rather than destroyed, so a redraw creates new ones only
        // when the pool runs out.
        foreach (var s in _tableSectionsList) { s.SceneObject.SetActive(false); _availableSections.Add(s); }
        _tableSectionsList.Clear();

        float x = 0;
        // The row labels form the first column; both row colours are the same, so its rows do not
        // alternate.
        foreach (int fields in GetAvailableSections(x, _yTableLabels, _tableHeaderLabelWidth, _tableSectionHeight, _tableLabelColour, _tableLabelColour,
                     _tableLabelColour, "", _tableHeaderLabelHeight, _hideBlankCorner))
            yield return fields;
        // With the default widths and 3 column labels, the sections start at 0, 120, 230 and 340.
        x += _tableHeaderLabelWidth;
        for (int i = 0; i < _xTableLabels.Count; i++)
        {
            foreach (int fields in GetAvailableSections(x, _data[i], _tableSectionWidth, _tableSectionHeight, _tableLabelColour, _tablePrimaryColour,
                         _tableSecondaryColour, _xTableLabels[i], _tableHeaderLabelHeight, true))
                yield return fields;
            x += _tableSectionWidth;
        }

        int rows = _yTableLabels.Count, columns = _xTableLabels.Count;
        // With the default sizes, 4 rows and 3 columns give a content height of 50 + 44 * 4 = 226,
        // the attach point at -236, a width of 40 + 120 + 330 = 490 and a height of 40 + 226 + 100
        // = 366.
        float contentHeight = _tableHeaderLabelHeight + _tableSectionHeight * rows;
        Required(_attachPoint).SetAsLastSibling();
        var p = _attachPoint.LocalPosition;
        _attachPoint.LocalPosition = new Vector3(p.X, -contentHeight - 0.5f * _yPadding, p.Z);
        float width = 2 * _xPadding + _tableHeaderLabelWidth + _tableSectionWidth * columns;
        float height = 2 * _yPadding + contentHeight + TITLE_HEIGHT;
        // the card is a square of SCALE_MULTIPLIER units at the panel's centre
        var cardScale = Required(_backingCard).LocalScale;
        _backingCard.LocalScale = new Vector3(width / SCALE_MULTIPLIER, height / SCALE_MULTIPLIER, cardScale.Z);
        // the panel takes the card's size, so that its touch area covers the table
        Required(_panelRect).SizeDelta = new Vector2(width, height);
    }

    /// <summary>Places one section and fills it, yielding after each field.</summary>
    private IEnumerable<int> GetAvailableSections(float x, IReadOnlyList<string> data, float width, float height, Color headerColour, Color primaryColour,
        Color secondaryColour, string sectionLabel, float labelHeight, bool showHeader)
    {
        TableSectionController section;
        if (IsObjectAvailable(_availableSections))
        {
            // Taken from the end, so reused sections come back in reverse: the last column's
            // section becomes the first column. Position and content must therefore be set again
            // on each redraw.
            section = _availableSections[^1];
            _availableSections.RemoveAt(_availableSections.Count - 1);
            section.SceneObject.SetActive(true);
        }
        else
        {
            section = SceneObject.Instantiate(_sectionTemplate!, _tableContainer!);
            section.SceneObject.SetActive(true);
        }
        // sections stand side by side from the table's left edge
        if (section.Transform is RectTransform rect) rect.AnchoredPosition = new Vector2(x, 0);
        _tableSectionsList.Add(section);
        foreach (int fields in section.PopulateSection(data, width, height, headerColour, primaryColour, secondaryColour, sectionLabel, labelHeight, showHeader))
            yield return fields;
    }
}
