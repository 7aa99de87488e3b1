/*
 * Invents a row of integers and draws it as joined nodes with axis labels and grid lines, again at
 * each repeat. Intialise stores the settings and starts the repetition; GenerateNewGraph passes
 * its values to CreateGraph, which runs DrawGraph in slices. DrawGraph first puts the used objects
 * away, then takes them back one by one, cloning a template only when the pool has run out. Nodes,
 * labels and lines each have a list in use and a list of available objects, and the two must not
 * share an object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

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
        // Absent labels become empty text, so the label builders need no null check.
        _xAxisPrefix = xLabel ?? "";
        _yAxisSymbol = yLabel ?? "";
        _symbolBeforeValue = symbolBeforeValue;
        StartRepeating(GenerateNewGraph, 2f);
    }

    public void GenerateNewGraph()
    {
        var values = new List<int>();
        // The upper bound is exclusive, so values run from -100 to 499.
        for (int i = 0; i < _numberOfXPoints; i++) values.Add(Random.Shared.Next(-100, 500));
        // Any limit of 0 or less makes DrawGraph show the whole list.
        CreateGraph(values, -1);
    }

    /// <summary>Redraws the graph: the points, their labels and grid lines, then the y labels, a slice a frame.</summary>
    public void CreateGraph(IReadOnlyList<int> valueList, int maxVisibleValueAmount) => RunInSlices(DrawGraph(valueList, maxVisibleValueAmount));

    /// <summary>
    /// As an iterator it does nothing until it is stepped through, so even the pooling waits for
    /// the first step. The list is read across the steps and must not change meanwhile.
    /// </summary>
    private IEnumerable<int> DrawGraph(IReadOnlyList<int> valueList, int maxVisibleValueAmount)
    {
        int count = valueList.Count;
        if (maxVisibleValueAmount <= 0) maxVisibleValueAmount = count;
        // Pooling comes before any object is taken; otherwise the old graph would stay visible and
        // the new one would need fresh clones.
        PoolCreatedObjects();
        float width = Required(_graphContainer).Size.X, height = _graphContainer.Size.Y;

        // Keeps the newest values: with 10 values and a limit of 4, drawing starts at index 6. A
        // limit above the count starts at 0.
        int first = Math.Max(0, count - maxVisibleValueAmount);
        // An empty list has no first value, so both extremes are 0 and the y labels cover -1 to 1.
        float yMax = count > 0 ? valueList[0] : 0, yMin = yMax;
        for (int j = first; j < count; j++)
        {
            yMax = MathF.Max(yMax, valueList[j]);
            yMin = MathF.Min(yMin, valueList[j]);
        }
        // The margin is a fifth of the spread on each side: values from 0 to 100 give a pad of 20,
        // a low end of -20 and a range of 140. Equal values get a pad of 1, which keeps the range
        // at 2 instead of a division by zero and puts the curve at half height.
        float pad = yMax - yMin <= 0 ? 1f : (yMax - yMin) * 0.2f;
        float yLow = yMin - pad;
        float range = yMax + pad - yLow;

        // One step more than there are points leaves a gap at both ends: a width of 600 with 5
        // points puts them at 100 to 500.
        float xStep = width / (maxVisibleValueAmount + 1);
        // The first node has no predecessor, so its segment reaches back to the anchored position
        // (0, 0).
        Vector2 previous = Vector2.Zero;
        // j is the index in the full list and names the x label, while k counts drawn points and
        // sets the place. Starting at index 6, the first point stands one step in and is labelled
        // 6.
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

        // Dividing by the label count leaves the top edge without a label: 5 labels over -20 to
        // 120 stand at -20, 8, 36, 64 and 92. A count of 0 skips the loop and so the division.
        for (int i = 0; i < _yAxisLabelCount; i++)
        {
            float t = i / (float)_yAxisLabelCount;
            GetAvailableLabels(new Vector2(Y_LABEL_X, height * t), Quaternion.Identity, new Vector2(0.5f, 0.5f), GetAxisLabelY(yLow + range * t));
            // The lowest label gets no grid line.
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
            // Taking from the end spares the list from shifting its other entries.
            node = _availableNodes[^1];
            _availableNodes.RemoveAt(_availableNodes.Count - 1);
            node.SceneObject.SetActive(true);
        }
        else
        {
            node = SceneObject.Instantiate(_nodeTemplate!, _graphContainer);
            node.SceneObject.SetActive(true);
        }
        // A reused node still has its old place among the siblings, so it is moved to the end to
        // keep the nodes in drawing order.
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
            // The line template is a bare RectTransform, so its scene object is cloned and the
            // copy's transform is cast back.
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
        // The used lists are emptied once their objects are pooled; an object left in both could
        // be handed out again while still in use.
        _nodeList.Clear();
        _labelsList.Clear();
        _graphLinesList.Clear();
    }
}
