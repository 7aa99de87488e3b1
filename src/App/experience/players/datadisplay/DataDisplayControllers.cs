using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// The base of the four panel controllers. Each invents new values on a repeating timer that runs as long as the
/// controller exists (also while its panel is hidden), and pools the objects it draws with.
/// </summary>
public abstract class BaseDataDisplayUIController : Component
{
    private Routine? _timer;

    public static bool IsObjectAvailable(IList list) => list.Count > 0;

    /// <summary>Calls at once, then again every <paramref name="interval"/> seconds; a new start replaces the old timer.</summary>
    protected void StartRepeating(Action call, float interval)
    {
        StopRepeating();
        _timer = Engine.Current.World.Routines.Start(null, Repeat(call, interval));
    }

    private IEnumerator Repeat(Action call, float interval)
    {
        while (!IsDestroyed)
        {
            call();
            yield return new WaitForSeconds(interval);
        }
    }

    private void StopRepeating()
    {
        if (_timer != null) Engine.Current.World.Routines.Stop(_timer);
        _timer = null;
    }

    protected override void OnDestroy()
    {
        StopRepeating();
        StopSlices();
    }

    // ---- work in slices ----

    /// <summary>The most scene objects a display makes or places in one frame; the rest waits for the next frames.</summary>
    public const int OBJECTS_PER_FRAME = 40;
    /// <summary>A slice also ends once it has taken this long on the host's clock.</summary>
    public const int SLICE_MILLISECONDS = 3;
    private Routine? _slices;

    /// <summary>Whether work of the last build is still waiting for later frames.</summary>
    public bool IsBuilding => _slices != null;

    /// <summary>
    /// Runs work that grows with a count of the file a slice a frame: each value the work yields is the number of
    /// objects its last step made or placed, and a slice ends once <see cref="OBJECTS_PER_FRAME"/> are reached or
    /// <see cref="SLICE_MILLISECONDS"/> have passed on the host's clock. The first slice runs at once; a new build
    /// stops the one before.
    /// </summary>
    protected void RunInSlices(IEnumerable<int> work)
    {
        StopSlices();
        var steps = work.GetEnumerator();
        if (RunSlice(steps)) return;
        _slices = Engine.Current.World.Routines.Start(null, Continue(steps));
    }

    private IEnumerator Continue(IEnumerator<int> steps)
    {
        while (!IsDestroyed)
        {
            yield return null;
            if (IsDestroyed || RunSlice(steps)) break;
        }
        _slices = null;
    }

    /// <summary>One slice; true once the work has ended.</summary>
    private static bool RunSlice(IEnumerator<int> steps)
    {
        int done = 0;
        double start = Time.RealtimeSinceStartup;
        while (done < OBJECTS_PER_FRAME && (Time.RealtimeSinceStartup - start) * 1000 < SLICE_MILLISECONDS)
        {
            if (!steps.MoveNext()) return true;
            done += Math.Max(1, steps.Current);
        }
        return false;
    }

    private void StopSlices()
    {
        if (_slices != null && Engine.HasCurrent) Engine.Current.World.Routines.Stop(_slices);
        _slices = null;
    }

    /// <summary>Rounds to the nearest whole number, ties to the even one, written as an integer.</summary>
    public static string WholeNumber(float value) => ((long)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>A dial with a needle over a face of value labels; the needle moves to each new value over a second and rests for one.</summary>
public sealed class DialController : BaseDataDisplayUIController
{
    public const string VALUE_PREFIX = "Current Value: ";

    // ---- scene data ----
    internal RectTransform? _needleTransform;
    internal RectTransform? _dialTemplate;
    internal DialLabel? _labelTemplate;
    internal Text? _valueText;

    private float _minValueAngle, _maxValueAngle, _zeroValueAngle;
    private float _valueMin, _valueMax;
    private float _value, _valueBeforeUpdate;
    private int _numberOfLabels;
    private float _valueIntervalTime = 1f;
    private float _timeSinceLastValue;
    private List<DialLabel> _labels = new();

    public float Value => _value;
    public float ValueBeforeUpdate => _valueBeforeUpdate;
    public float ZeroValueAngle => _zeroValueAngle;
    public IReadOnlyList<DialLabel> Labels => _labels;
    public float ValueIntervalTime => _valueIntervalTime;

    public void Initialise(float min, float max, int labels, float minAngle, float maxAngle)
    {
        _valueMin = min;
        _valueMax = max;
        _numberOfLabels = labels;
        _minValueAngle = minAngle;
        _maxValueAngle = maxAngle;
        _zeroValueAngle = CalculateZeroRotation();
        _labels = new List<DialLabel>();
        RunInSlices(ValueLabels());
        _value = min;
        _valueBeforeUpdate = min;
        StartRepeating(GenerateNewValue, 2 * _valueIntervalTime);
    }

    /// <summary>The needle angle that the value 0 would have.</summary>
    public float CalculateZeroRotation()
    {
        if (_valueMin == 0) return _minValueAngle;
        // a dial without a range has its needle at the start
        if (_valueMax == _valueMin) return _minValueAngle;
        return _minValueAngle + (_minValueAngle - _maxValueAngle) * _valueMin / (_valueMax - _valueMin);
    }

    /// <summary>The needle angle of a value, on the straight line through (min, min angle) and (max, max angle), in degrees about z.</summary>
    public float CalculateValueRotation(float v)
    {
        float angle;
        if (_valueMin == 0) angle = _minValueAngle - (_minValueAngle - _maxValueAngle) * v / _valueMax;
        else if (_valueMin > 0) angle = _zeroValueAngle - (_minValueAngle - _maxValueAngle) * v / (_valueMax - _valueMin);
        else if (_value >= 0) angle = _zeroValueAngle - v / _valueMax * (_zeroValueAngle - _maxValueAngle);
        else angle = _zeroValueAngle + v / _valueMin * (_minValueAngle - _zeroValueAngle);
        // a range of nothing (or a maximum of 0 above a negative minimum at a positive value) has no line through it
        return float.IsFinite(angle) ? angle : _minValueAngle;
    }

    public void GenerateNewValue()
    {
        _valueBeforeUpdate = _value;
        _value = _valueMin + (float)Random.Shared.NextDouble() * (_valueMax - _valueMin);
        if (_value > _valueMax) _value = _valueMax;
        _timeSinceLastValue = 0;
    }

    /// <summary>The value the needle shows after this long since the last new value.</summary>
    public float ShownValue => _valueBeforeUpdate + (_value - _valueBeforeUpdate) * Math.Clamp(_timeSinceLastValue / _valueIntervalTime, 0f, 1f);

    protected override void Update()
    {
        _timeSinceLastValue += Time.DeltaTime;
        float shown = ShownValue;
        Required(_needleTransform).LocalRotation = MathX.Euler(0, 0, CalculateValueRotation(shown));
        Required(_valueText).TextValue = VALUE_PREFIX + shown.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// The value labels spread evenly from the minimum's angle to the maximum's; one label stands at the minimum.
    /// They are made a slice a frame, and the needle is drawn over them.
    /// </summary>
    private IEnumerable<int> ValueLabels()
    {
        int n = _numberOfLabels;
        for (int i = 0; i < n; i++)
        {
            // with one label there is no step between labels: it marks the minimum
            float t = n == 1 ? 0f : i / (float)(n - 1);
            var label = SceneObject.Instantiate(_labelTemplate!, _dialTemplate!);
            label.SceneObject.SetActive(true);
            float angle = _minValueAngle - (_minValueAngle - _maxValueAngle) * t;
            label.SetLabelPositionAndRotation(Vector2.Zero, MathX.Euler(0, 0, angle), new Vector2(0.5f, 0.5f));
            label.SetText(WholeNumber(_valueMin + (_valueMax - _valueMin) * t));
            _labels.Add(label);
            yield return 1;
        }
        Required(_needleTransform).SetAsLastSibling();
    }
}

/// <summary>A line graph of invented values with its axis labels and grid lines, redrawn from pooled objects.</summary>
public sealed class GraphController : BaseDataDisplayUIController
{
    public const float GRID_LINE_WIDTH = 3f;
    public const float Y_LABEL_X = -75f;

    // ---- scene data ----
    internal RectTransform? _graphContainer;
    internal GraphNode? _nodeTemplate;
    internal DataDisplayLabel? _labelTextTemplate;
    internal RectTransform? _graphLineTemplate;

    private List<GraphNode> _nodeList = new(), _availableNodes = new();
    private List<DataDisplayLabel> _labelsList = new(), _availableLabels = new();
    private List<RectTransform> _graphLinesList = new(), _availableLines = new();
    private int _numberOfXPoints, _yAxisLabelCount;
    private string _xAxisPrefix = "", _yAxisSymbol = "";
    private bool _symbolBeforeValue;

    public IReadOnlyList<GraphNode> Nodes => _nodeList;
    public IReadOnlyList<DataDisplayLabel> Labels => _labelsList;
    public IReadOnlyList<RectTransform> GridLines => _graphLinesList;
    /// <summary>Every object the graph ever made, in use or pooled.</summary>
    public int CreatedObjectCount => _nodeList.Count + _availableNodes.Count + _labelsList.Count + _availableLabels.Count + _graphLinesList.Count + _availableLines.Count;

    public void Intialise(int numberOfXPoints, int numberOfYPoints, string? xLabel, string? yLabel, bool symbolBeforeValue)
    {
        _nodeList = new(); _availableNodes = new();
        _labelsList = new(); _availableLabels = new();
        _graphLinesList = new(); _availableLines = new();
        _numberOfXPoints = numberOfXPoints;
        _yAxisLabelCount = numberOfYPoints;
        _xAxisPrefix = xLabel ?? "";
        _yAxisSymbol = yLabel ?? "";
        _symbolBeforeValue = symbolBeforeValue;
        StartRepeating(GenerateNewGraph, 2f);
    }

    public void GenerateNewGraph()
    {
        var values = new List<int>();
        for (int i = 0; i < _numberOfXPoints; i++) values.Add(Random.Shared.Next(-100, 500));
        CreateGraph(values, -1);
    }

    /// <summary>Redraws the graph: the points, their labels and grid lines, then the y labels, a slice a frame.</summary>
    public void CreateGraph(IReadOnlyList<int> valueList, int maxVisibleValueAmount) => RunInSlices(DrawGraph(valueList, maxVisibleValueAmount));

    private IEnumerable<int> DrawGraph(IReadOnlyList<int> valueList, int maxVisibleValueAmount)
    {
        int count = valueList.Count;
        if (maxVisibleValueAmount <= 0) maxVisibleValueAmount = count;
        PoolCreatedObjects();
        float width = Required(_graphContainer).Size.X, height = _graphContainer.Size.Y;

        int first = Math.Max(0, count - maxVisibleValueAmount);
        float yMax = count > 0 ? valueList[0] : 0, yMin = yMax;
        for (int j = first; j < count; j++)
        {
            yMax = MathF.Max(yMax, valueList[j]);
            yMin = MathF.Min(yMin, valueList[j]);
        }
        float pad = yMax - yMin <= 0 ? 1f : (yMax - yMin) * 0.2f;
        float yLow = yMin - pad;
        float range = yMax + pad - yLow;

        float xStep = width / (maxVisibleValueAmount + 1);
        Vector2 previous = Vector2.Zero;
        for (int j = first, k = 0; j < count; j++, k++)
        {
            float x = xStep * (k + 1);
            float y = height * (valueList[j] - yLow) / range;
            var node = GetAvailableNode(new Vector2(x, y), previous);
            previous = node.GetNodePosition();
            GetAvailableLabels(new Vector2(x, 0), MathX.Euler(0, 0, 270), Vector2.Zero, GetAxisLabelX(j));
            GetAvailableLines(new Vector2(x, 0), new Vector2(GRID_LINE_WIDTH, height));
            yield return 3;
        }

        for (int i = 0; i < _yAxisLabelCount; i++)
        {
            float t = i / (float)_yAxisLabelCount;
            GetAvailableLabels(new Vector2(Y_LABEL_X, height * t), Quaternion.Identity, new Vector2(0.5f, 0.5f), GetAxisLabelY(yLow + range * t));
            if (i > 0) GetAvailableLines(new Vector2(0, height * t), new Vector2(width, GRID_LINE_WIDTH));
            yield return 2;
        }
    }

    public string GetAxisLabelX(int n) => _xAxisPrefix + " " + n.ToString(CultureInfo.InvariantCulture);

    public string GetAxisLabelY(float value) => _symbolBeforeValue ? _yAxisSymbol + WholeNumber(value) : WholeNumber(value) + _yAxisSymbol;

    private GraphNode GetAvailableNode(Vector2 position, Vector2 previousPosition)
    {
        GraphNode node;
        if (IsObjectAvailable(_availableNodes))
        {
            node = _availableNodes[^1];
            _availableNodes.RemoveAt(_availableNodes.Count - 1);
            node.SceneObject.SetActive(true);
        }
        else
        {
            node = SceneObject.Instantiate(_nodeTemplate!, _graphContainer);
            node.SceneObject.SetActive(true);
        }
        node.Transform.SetAsLastSibling();
        node.SetNodePosition(position, previousPosition);
        _nodeList.Add(node);
        return node;
    }

    private DataDisplayLabel GetAvailableLabels(Vector2 position, Quaternion rotation, Vector2 pivot, string text)
    {
        DataDisplayLabel label;
        if (IsObjectAvailable(_availableLabels))
        {
            label = _availableLabels[^1];
            _availableLabels.RemoveAt(_availableLabels.Count - 1);
            label.SceneObject.SetActive(true);
        }
        else
        {
            label = SceneObject.Instantiate(_labelTextTemplate!, _graphContainer);
            label.SceneObject.SetActive(true);
        }
        label.SetLabelPositionAndRotation(position, rotation, pivot);
        label.SetText(text);
        _labelsList.Add(label);
        return label;
    }

    private RectTransform GetAvailableLines(Vector2 position, Vector2 size)
    {
        RectTransform line;
        if (IsObjectAvailable(_availableLines))
        {
            line = _availableLines[^1];
            _availableLines.RemoveAt(_availableLines.Count - 1);
            line.SceneObject.SetActive(true);
        }
        else
        {
            line = (RectTransform)SceneObject.Instantiate(Required(_graphLineTemplate).SceneObject, _graphContainer).Transform;
            line.SceneObject.SetActive(true);
        }
        // the grid stays under the curve
        line.SetAsFirstSibling();
        line.AnchoredPosition = position;
        line.SizeDelta = size;
        _graphLinesList.Add(line);
        return line;
    }

    /// <summary>Every used node, label and line is put away for the next redraw.</summary>
    public void PoolCreatedObjects()
    {
        foreach (var n in _nodeList) { n.SceneObject.SetActive(false); _availableNodes.Add(n); }
        foreach (var l in _labelsList) { l.SceneObject.SetActive(false); _availableLabels.Add(l); }
        foreach (var g in _graphLinesList) { g.SceneObject.SetActive(false); _availableLines.Add(g); }
        _nodeList.Clear();
        _labelsList.Clear();
        _graphLinesList.Clear();
    }
}

/// <summary>A point of the graph with the segment that joins it back to the previous point.</summary>
public sealed class GraphNode : Component
{
    public const float SEGMENT_WIDTH = 3f;

    // ---- scene data ----
    internal Image? _nodeImage;
    internal RectTransform? _nodeTransform;
    internal RectTransform? _lineTransform;

    public RectTransform? Segment => _lineTransform;

    public void SetNodePosition(Vector2 position, Vector2 previousNodePosition)
    {
        Required(_nodeTransform).AnchoredPosition = position;
        CreateDotConnection(previousNodePosition);
    }

    public Vector2 GetNodePosition() => Required(_nodeTransform).AnchoredPosition;

    /// <summary>The segment spans from this node back to the previous position.</summary>
    public void CreateDotConnection(Vector2 previousNodePosition)
    {
        var delta = GetNodePosition() - previousNodePosition;
        float d = delta.Length();
        var u = d > 0 ? delta / d : Vector2.UnitX;
        Required(_lineTransform).SizeDelta = new Vector2(d, SEGMENT_WIDTH);
        _lineTransform.AnchoredPosition = -u * d / 2f;
        _lineTransform.LocalRotation = MathX.Euler(0, 0, GetAngleFromVectorFloat(u));
    }

    /// <summary>The direction's angle in degrees, in [0, 360).</summary>
    public static float GetAngleFromVectorFloat(Vector2 direction)
    {
        float n = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
        return n < 0 ? n + 360f : n;
    }
}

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
    public int CreatedSectionCount => _tableSectionsList.Count + _availableSections.Count;

    public void Initialise(IEnumerable<string>? columnLabels, IEnumerable<string>? rowLabels)
    {
        _tableSectionsList = new();
        _availableSections = new();
        _xTableLabels = columnLabels?.Select(l => l ?? "").ToList() ?? new List<string>();
        _yTableLabels = rowLabels?.Select(l => l ?? "").ToList() ?? new List<string>();
        StartRepeating(CreateTable, 2f);
    }

    /// <summary>For each column label, one text per row label: a whole number from -10 up to 199.</summary>
    public string[][] GenerateData()
    {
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
        foreach (var s in _tableSectionsList) { s.SceneObject.SetActive(false); _availableSections.Add(s); }
        _tableSectionsList.Clear();

        float x = 0;
        foreach (int fields in GetAvailableSections(x, _yTableLabels, _tableHeaderLabelWidth, _tableSectionHeight, _tableLabelColour, _tableLabelColour,
                     _tableLabelColour, "", _tableHeaderLabelHeight, _hideBlankCorner))
            yield return fields;
        x += _tableHeaderLabelWidth;
        for (int i = 0; i < _xTableLabels.Count; i++)
        {
            foreach (int fields in GetAvailableSections(x, _data[i], _tableSectionWidth, _tableSectionHeight, _tableLabelColour, _tablePrimaryColour,
                         _tableSecondaryColour, _xTableLabels[i], _tableHeaderLabelHeight, true))
                yield return fields;
            x += _tableSectionWidth;
        }

        int rows = _yTableLabels.Count, columns = _xTableLabels.Count;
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
        foreach (var f in _tableFieldList) { f.SceneObject.SetActive(false); _availableFields.Add(f); }
        _tableFieldList.Clear();
        Required(_tableSectionTransform).SizeDelta = new Vector2(width, _tableSectionTransform.SizeDelta.Y);
        var header = GetAvailableFields(new Vector2(width, labelHeight), sectionLabel, headerColour, 0);
        header.ChangeLabelVisibility(showHeader);
        yield return 1;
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
        field.SetLabelPositionAndRotation(new Vector2(0, y), Quaternion.Identity, new Vector2(0, 1));
        field.SetText(text);
        field.SetSize(size);
        field.ChangeLabelColour(colour);
        _tableFieldList.Add(field);
        return field;
    }
}

/// <summary>The status text of a part with its description; the status changes every five seconds.</summary>
public sealed class TextDisplayController : BaseDataDisplayUIController
{
    public const string STATUS = "Part Status: ";
    public static readonly string[] Statuses = { "Online", "Offline", "Not Responding", "Blocked" };

    // ---- scene data ----
    internal Text? _statusText;
    internal Text? _descriptionText;

    public string StatusText => Required(_statusText).TextValue;
    public string DescriptionText => Required(_descriptionText).TextValue;

    public void Initialise(string? status, string? description)
    {
        Required(_statusText).TextValue = STATUS + (status ?? "");
        Required(_descriptionText).TextValue = description ?? "";
        StartRepeating(UpdateStatus, 5f);
    }

    public void UpdateStatus()
    {
        Required(_statusText).TextValue = STATUS + Statuses[Random.Shared.Next(Statuses.Length)];
    }
}

/// <summary>A text on a coloured background, placed in its parent by local coordinates.</summary>
public class DataDisplayLabel : Component
{
    // ---- scene data ----
    internal Text? _labelText;
    internal RectTransform? _labelTransform;
    [OptionalSceneData("the dials' and graphs' labels are plain texts with no background")]
    internal Image? _labelImage;

    public string Text => Required(_labelText).TextValue;
    public Image? Background => _labelImage;

    public void SetText(string text) => Required(_labelText).TextValue = text;

    public void SetSize(Vector2 size) => Required(_labelTransform).SizeDelta = size;

    public void SetParent(RectTransform parent) => Transform.SetParent(parent, false);

    public RectTransform? GetLabelTransform() => _labelTransform;

    public virtual void SetLabelPositionAndRotation(Vector2 position, Quaternion rotation, Vector2 pivot)
    {
        Required(_labelTransform).AnchoredPosition = position;
        _labelTransform.LocalRotation = rotation;
        _labelTransform.Pivot = pivot;
    }

    /// <summary>The background keeps its colour; only its opacity changes.</summary>
    public void ChangeLabelVisibility(bool visible)
    {
        if (_labelImage == null) return;
        var c = _labelImage.Color;
        _labelImage.Color = new Color(c.R, c.G, c.B, visible ? 1f : 0f);
    }

    /// <summary>The background takes the colour and keeps its opacity.</summary>
    public void ChangeLabelColour(Color colour)
    {
        if (_labelImage == null) return;
        _labelImage.Color = new Color(colour.R, colour.G, colour.B, _labelImage.Color.A);
    }
}

/// <summary>A value label of the dial's face; a label turned between 90° and 210° turns its text over so that it reads upright.</summary>
public sealed class DialLabel : DataDisplayLabel
{
    // ---- scene data ----
    internal RectTransform? _labelTextTransform;

    private const float ANGLE_TOLERANCE = 0.001f;

    public bool IsFlipped => Required(_labelTextTransform).LocalScale.X < 0;

    public override void SetLabelPositionAndRotation(Vector2 position, Quaternion rotation, Vector2 pivot)
    {
        base.SetLabelPositionAndRotation(position, rotation, pivot);
        float z = MathX.ToEuler(Required(_labelTransform).Rotation).Z;
        // the turn read back from the rotation carries rounding noise
        bool flip = z > 90f + ANGLE_TOLERANCE && z <= 210f + ANGLE_TOLERANCE;
        Required(_labelTextTransform).LocalScale = flip ? new Vector3(-1, -1, 1) : Vector3.One;
    }
}
