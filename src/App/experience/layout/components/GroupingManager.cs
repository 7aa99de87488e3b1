/*
 * Maps group numbers to lists of GroupedComponent and gives each member an indicator in its
 * group's colour. GroupingComponent is the entry point by instance id: it creates, moves or
 * removes a membership, and the set-up and change methods keep the component's index, its material
 * and the lists in step. A list is found through the member's current GroupedIndex, so a member
 * has to leave its old list before that index changes. Destroyed members take themselves out
 * through the destroy action set here. Emptied lists stay in the map, and GetNextGroupIndex offers
 * their numbers again.
 */
using System.Numerics;
using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>
/// Keeps the numbered groups of placed components: a grouped component shows a copy of the indicator template,
/// coloured by its group (a predefined colour, else one made at random for that group and kept).
/// </summary>
public sealed class GroupingManager : Component
{
    // Scene data.
    [XR.OptionalSceneData("without a template each group's indicator is made as a plain cube")]
    public SceneObject? _groupingIndicator;
    [XR.OptionalSceneData("without a template the indicator colours are copies of the opaque model material")]
    public Material? _groupingIndicatorMaterial;
    /// <summary>
    /// The position in the array is the group number: with four colours, groups 0 to 3 use them and
    /// group 4 gets a random one.
    /// </summary>
    public Color[] _preDefinedColours = Array.Empty<Color>();

    private readonly OrderedDictionary<int, List<GroupedComponent>> _groupedComponentCollections = new();
    private readonly Dictionary<int, Color> _randomlyGeneratedColours = new();
    /// <summary>
    /// The fixed seed repeats the same sequence of hues on every run, so a group's random colour
    /// depends on the order in which groups first ask for one.
    /// </summary>
    private readonly Random _random = new(0x5eed);
    private bool _allIndicatorsVisible;

    public static GroupingManager? Instance => Services.Find<GroupingManager>();

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    public void SetupGroupedComponent(int index, SceneObject component, Vector3 componentBounds)
    {
        var grouped = component.AddComponent<GroupedComponent>();
        var indicator = _groupingIndicator != null
            ? SceneObject.Instantiate(_groupingIndicator, component.Transform)
            : DefaultIndicator(component.Transform);
        indicator.SetActive(true);
        // Comes before the visibility, material and size calls, which act on the indicator and
        // renderer stored here.
        grouped.SetGroupingIndicator(indicator);
        grouped.SetGroupingIndicatorVisibility(_allIndicatorsVisible);
        grouped.SetRendererMaterial(GetMaterial(index));
        grouped.SetDestroyAction(RemoveFromCollection);
        // Must be set before AddToCollection, which picks the list by this number.
        grouped.GroupedIndex = index;
        grouped.SetDimensions(componentBounds);
        AddToCollection(grouped);
    }

    /// <summary>A unit cube, when scene data gives no indicator template.</summary>
    private static SceneObject DefaultIndicator(Transform parent)
    {
        var indicator = SceneObject.Create("<GroupingIndicator>", parent);
        indicator.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube("<GroupingIndicator>");
        indicator.AddComponent<MeshRenderer>();
        return indicator;
    }

    public void ChangeGroupedCollection(GroupedComponent groupedComponent, int newIndex)
    {
        // Has to run while the component still carries its old index; after the next line the old
        // list could no longer be found and would keep a stale member.
        RemoveFromCollection(groupedComponent);
        groupedComponent.GroupedIndex = newIndex;
        groupedComponent.SetRendererMaterial(GetMaterial(newIndex));
        AddToCollection(groupedComponent);
    }

    public void AddToCollection(GroupedComponent groupedComponent)
    {
        if (!_groupedComponentCollections.TryGetValue(groupedComponent.GroupedIndex, out var list))
        {
            list = new List<GroupedComponent>();
            _groupedComponentCollections[groupedComponent.GroupedIndex] = list;
        }
        list.Add(groupedComponent);
    }

    public void RemoveFromCollection(GroupedComponent groupedComponent)
    {
        // An unknown group or a component already taken out changes nothing, so a second call for
        // the same component is harmless.
        if (_groupedComponentCollections.TryGetValue(groupedComponent.GroupedIndex, out var list)) list.Remove(groupedComponent);
    }

    /// <summary>A new copy of the indicator material in the group's colour.</summary>
    public Material GetMaterial(int index)
    {
        var template = _groupingIndicatorMaterial;
        // Without a template the quality manager's opaque material is copied, and the call throws
        // when that is missing too. Each call makes its own copy, so colouring one indicator
        // leaves the template and the other members alone.
        var material = template != null ? new Material(template) : new Material(XR.CADLoad.QualityManager.Instance?.OpaqueMaterial ?? throw new InvalidOperationException("There is no indicator material."));
        Color colour;
        if (index >= 0 && index < _preDefinedColours.Length)
        {
            colour = _preDefinedColours[index];
        }
        else if (!_randomlyGeneratedColours.TryGetValue(index, out colour))
        {
            // Only the hue is random; saturation and value stay at 1, which keeps the colours
            // vivid. The alpha comes from the material copy, so a see-through template stays
            // see-through, whereas a predefined colour brings its own alpha.
            colour = Color.HSVToRGB((float)_random.NextDouble(), 1f, 1f);
            colour.A = material.Color.A;
            _randomlyGeneratedColours[index] = colour;
        }
        material.Color = colour;
        return material;
    }

    public OrderedDictionary<int, List<GroupedComponent>> GetAllGroupedCollections() => _groupedComponentCollections;

    public List<GroupedComponent>? GetGroupedCollection(int index) =>
        _groupedComponentCollections.TryGetValue(index, out var list) ? list : null;

    public void SetGroupingVisibility(bool visibility)
    {
        // Remembered as well as applied, because members added later take their starting
        // visibility from it.
        _allIndicatorsVisible = visibility;
        foreach (var list in _groupedComponentCollections.Values)
            foreach (var grouped in list) grouped.SetGroupingIndicatorVisibility(visibility);
    }

    public void SetGroupingVisibility(int groupIndex, bool visibility)
    {
        // While all indicators are shown, a request for a single group is ignored, so hiding one
        // group has no effect until the global switch is off.
        if (_allIndicatorsVisible) return;
        if (GetGroupedCollection(groupIndex) is { } list)
            foreach (var grouped in list) grouped.SetGroupingIndicatorVisibility(visibility);
    }

    public void GroupingComponent(int componentInstance, int groupIndex, Vector3 colour)
    {
        var component = Require<ComponentManager>().GetComponentForInstance(componentInstance);
        if (component == null) return;
        var grouped = component.SceneObject.GetComponent<GroupedComponent>();
        if (grouped != null)
        {
            // Group -1 means no group: an existing membership is removed, and an ungrouped
            // component is left as it is.
            if (groupIndex != -1)
            {
                ChangeGroupedCollection(grouped, groupIndex);
            }
            else
            {
                // The list is correct at once, whenever OnDestroy runs; the destroy action's own
                // removal then finds nothing left to do.
                RemoveFromCollection(grouped);
                Destroy(grouped);
            }
        }
        else if (groupIndex != -1)
        {
            SetupGroupedComponent(groupIndex, component.SceneObject, component.Bounds);
        }
    }

    public int GetNextGroupIndex()
    {
        // The first emptied group is reused before a new number is given: if group 1 of 0, 1 and 2
        // is empty the result is 1, and if all three have members it is 3.
        foreach (var (index, list) in _groupedComponentCollections)
            if (list.Count == 0) return index;
        return _groupedComponentCollections.Count;
    }

    public Bounds CalculateCollectiveBounds(List<ComponentInstance> componentInstances)
    {
        var bounds = new Bounds();
        bool first = true;
        foreach (var instance in componentInstances)
        {
            var box = new Bounds(instance.GetWorldCentre(), instance.GetWorldBounds());
            // The first box replaces the initial value instead of being merged with it, so that
            // value never widens the result. An empty list returns it unchanged.
            if (first) { bounds = box; first = false; }
            else bounds.Encapsulate(box);
        }
        return bounds;
    }

    public Bounds CalculateCollectiveBounds(int groupIndex)
    {
        var members = GetGroupedCollection(groupIndex) ?? new List<GroupedComponent>();
        // Members whose object has no ComponentInstance are left out of the box.
        var instances = members.Select(m => m.SceneObject.GetComponent<ComponentInstance>()).Where(c => c != null).Select(c => c!).ToList();
        return CalculateCollectiveBounds(instances);
    }

    /// <summary>Destroys every grouped component of every group (the layout's reset).</summary>
    public void RemoveAllGroupings()
    {
        // Both levels are copied because destroying a member removes it from its list, which would
        // break an enumeration of the live one.
        foreach (var list in _groupedComponentCollections.Values.ToList())
            foreach (var grouped in list.ToList()) Destroy(grouped);
    }
}
