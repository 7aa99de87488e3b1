/*
 * Builds one table column from reusable label fields. PopulateSection is an iterator: nothing
 * happens until it is enumerated, and the column is complete only when it has been run to its end.
 * It pools the fields of the previous fill, then GetAvailableFields takes them back or copies the
 * template for the header and each value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>One column of the table: a header field, then one field per cell, one below the other.</summary>
public sealed class TableSectionController : Component
{
    // ---- scene data ----
    internal DataDisplayLabel? _tableFieldTemplate;
    internal RectTransform? _tableSectionTransform;

    private List<DataDisplayLabel> _tableFieldList = new(), _availableFields = new();

    public IReadOnlyList<DataDisplayLabel> Fields => _tableFieldList;
    public int CreatedFieldCount => _tableFieldList.Count + _availableFields.Count;

    /// <summary>Every section, a copy of the template too, has pools of its own.</summary>
    protected override void Awake()
    {
        _tableFieldList = new List<DataDisplayLabel>();
        _availableFields = new List<DataDisplayLabel>();
    }

    /// <summary>Fills the section with its header and one field per value, yielding 1 after each field (the table slices them).</summary>
    public IEnumerable<int> PopulateSection(IReadOnlyList<string> data, float width, float height, Color headerColour, Color primaryColour,
        Color secondaryColour, string sectionLabel, float labelHeight, bool showHeader)
    {
        // The old fields are hidden first, so a shorter list leaves no leftover rows on show.
        foreach (var f in _tableFieldList) { f.SceneObject.SetActive(false); _availableFields.Add(f); }
        _tableFieldList.Clear();
        Required(_tableSectionTransform).SizeDelta = new Vector2(width, _tableSectionTransform.SizeDelta.Y);
        var header = GetAvailableFields(new Vector2(width, labelHeight), sectionLabel, headerColour, 0);
        header.ChangeLabelVisibility(showHeader);
        yield return 1;
        // Cells start under the header and each sits one height lower: with a header of 50 and
        // cells of 44 they are at -50, -94 and -138. The header keeps its space even when it is
        // not shown.
        float y = -labelHeight;
        for (int i = 0; i < data.Count; i++)
        {
            GetAvailableFields(new Vector2(width, height), data[i], i % 2 == 0 ? primaryColour : secondaryColour, y).ChangeLabelVisibility(true);
            y -= height;
            yield return 1;
        }
    }

    private DataDisplayLabel GetAvailableFields(Vector2 size, string text, Color colour, float y)
    {
        DataDisplayLabel field;
        if (_availableFields.Count > 0)
        {
            field = _availableFields[^1];
            _availableFields.RemoveAt(_availableFields.Count - 1);
            field.SceneObject.SetActive(true);
        }
        else
        {
            field = SceneObject.Instantiate(_tableFieldTemplate!, _tableSectionTransform!);
            field.SceneObject.SetActive(true);
        }
        // A pooled field may come from another row, so place, text, size and colour are set again;
        // label visibility is left to the caller.
        field.SetLabelPositionAndRotation(new Vector2(0, y), Quaternion.Identity, new Vector2(0, 1));
        field.SetText(text);
        field.SetSize(size);
        field.ChangeLabelColour(colour);
        _tableFieldList.Add(field);
        return field;
    }
}
