/*
 * Loads group definitions and assigns the model's parts to them, then serves level changes by
 * group index. StartProcessingGroups starts the file loader, whose Loaded step prepares the groups
 * and patterns, walks the part tree and finally sets _hasInitialised. The walk tests child names
 * against the file's groups in order and attaches a GroupMember to a part that is claimed.
 * _groupList holds the file's groups followed by the catch-all, and its positions are the indices
 * that the alpha and occluding methods take.
 */
using System.Collections;
using Brimvale.Platform;
using XR.Experience;
using XR;
using XR.CADLoad;
using XR.External;
using XR.MaterialChange;

namespace Pelorin.Groups;

/// <summary>
/// The groups player: reads "Groups.xml" of the experience in the background, sorts the model's parts into the
/// file's groups by their names (a part no group claims, down to the leaves, joins "Everything Else"), and sets
/// the see-through level of a group's parts.
/// </summary>
public sealed class GroupsManager : Component
{
    public const string EVERYTHING_ELSE_NAME = "Everything Else";
    public const string EVERYTHING_ELSE_DESCRIPTION = "Every Item not defined in a certain group";

    private bool _hasInitialised;
    private LoadGroupsFile? _groupsLoader;
    private ExperienceFileLoader? _loader;
    private Transform? _modelRoot;
    private GroupsDefinition? _groupsDefinition;
    private ProgressPanel? _groupsProgressPanel;
    private List<Group> _groupList = new();
    private Group? _everythingElseGroup;

    public static GroupsManager? Instance => Services.Find<GroupsManager>();

    public bool HasInitialised => _hasInitialised;
    public GroupsDefinition? GroupsDefinition => _groupsDefinition;
    public IReadOnlyList<Group> GroupList => _groupList;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    public void StartProcessingGroups(ExperienceData exp, Transform modelRoot, ProgressPanel? progressPanel, Action? onProcessingCompleteAction)
    {
        _modelRoot = modelRoot;
        _groupsProgressPanel = progressPanel;
        // A new catch-all for each load, so members of an earlier one are not carried over.
        _everythingElseGroup = new Group { Name = EVERYTHING_ELSE_NAME, Description = EVERYTHING_ELSE_DESCRIPTION };
        _groupsLoader = new LoadGroupsFile();
        _loader = ExperienceFileMonitor.Start(this, new ExperienceFileLoader(_groupsLoader, exp.BaseCADFile!, exp.Experience!),
            "Processing Groups Experience...", () => _groupsProgressPanel, settleFrame: true, Loaded, () => _loader = null,
            onProcessingCompleteAction);
    }

    private IEnumerator Loaded(ExperienceFileLoader loader)
    {
        // On an error the groups and _hasInitialised stay as they were.
        if (loader.IsError)
        {
            Log.Error("Groups Processing Error: " + loader.Error);
            yield break;
        }
        _groupsDefinition = _groupsLoader?.GroupsDefinition;
        // Patterns must be prepared before the walk: an unprepared identifier matches nothing, and
        // its parts would fall to the catch-all.
        PrepareAdditionalGroupData();
        yield return InitialiseNodeGroupings();
        _hasInitialised = true;
    }

    /// <summary>The file's groups in order with their places and patterns prepared, then "Everything Else".</summary>
    public void PrepareAdditionalGroupData()
    {
        _groupList = new List<Group>();
        var groups = _groupsDefinition?.GroupDefinitions ?? new List<Group>();
        for (int n = 0; n < groups.Count; n++)
        {
            var group = groups[n];
            _groupList.Add(group);
            group.GroupIndex = n;
            group.SetAlpha(1);
            foreach (var identifier in group.Identifiers) identifier.Prepare();
        }
        _everythingElseGroup ??= new Group { Name = EVERYTHING_ELSE_NAME, Description = EVERYTHING_ELSE_DESCRIPTION };
        _everythingElseGroup.SetAlpha(1);
        // With 3 groups in the file, they take the places 0 to 2 and the catch-all takes 3.
        _everythingElseGroup.GroupIndex = _groupList.Count;
        _groupList.Add(_everythingElseGroup);
    }

    /// <summary>The first group of the file with a pattern that matches the whole name; none when no group does.</summary>
    public Group? GetGroupForNodeName(string name)
    {
        // File order decides when patterns overlap. The catch-all is not in this list; the walk
        // assigns it separately.
        foreach (var group in _groupsDefinition?.GroupDefinitions ?? new List<Group>())
            if (group.Identifiers.Any(i => i.Matches(name))) return group;
        return null;
    }

    private IEnumerator InitialiseNodeGroupings()
    {
        _groupsProgressPanel.IfAlive()?.ShowProgress("Preparing Groups...", null);
        AssignNodeGroups();
        yield return null;
        _groupsProgressPanel.IfAlive()?.SetProgress(1);
    }

    private void AssignNodeGroups()
    {
        // Starts at the root if it is a node itself, otherwise at the first node below it,
        // inactive ones included; a model without nodes gets no members.
        var first = _modelRoot.IfAlive()?.SceneObject.GetComponent<MeshNodeViewModel>()
                    ?? _modelRoot.IfAlive()?.SceneObject.GetComponentsInChildren<MeshNodeViewModel>(true).FirstOrDefault();
        if (first != null) RecursivelyAssignGroups(first.Transform);
    }

    /// <summary>
    /// Tests the children's names, not that of the transform passed in; a child without a
    /// MeshNodeViewModel is skipped with everything below it.
    /// </summary>
    private void RecursivelyAssignGroups(Transform transform)
    {
        int nodeChildren = 0;
        foreach (var child in transform.Children.ToList())
        {
            if (child.SceneObject.GetComponent<MeshNodeViewModel>() == null) continue;
            // Counted before the match test, so a parent whose children are all claimed is not
            // taken for a leaf. For a node with children A, matched, and B, an unmatched leaf, A
            // joins its group, B joins the catch-all and the node itself joins neither.
            nodeChildren++;
            var group = GetGroupForNodeName(child.SceneObject.Name);
            if (group != null)
            {
                // a matched part joins its group whole; its siblings are still sorted
                AddMember(child.SceneObject, group);
                continue;
            }
            RecursivelyAssignGroups(child);
        }
        if (nodeChildren == 0 && _everythingElseGroup != null) AddMember(transform.SceneObject, _everythingElseGroup);
    }

    private static void AddMember(SceneObject part, Group group)
    {
        // An existing member is reused, so grouping a part again points the same component at the
        // new group.
        var member = part.GetComponent<GroupMember>() ?? part.AddComponent<GroupMember>();
        member.Initialise(group);
    }

    public List<string> GetGroupNamesAsList() => _groupList.Select(g => g.Name ?? "").ToList();

    public void SetGroupAlpha(int groupIndex, float alpha)
    {
        if (groupIndex >= 0 && groupIndex < _groupList.Count) _groupList[groupIndex].SetAlpha(alpha);
    }

    /// <summary>
    /// An index outside the list reads as 1, the level that groups start with.
    /// </summary>
    public float GetGroupAlpha(int groupIndex) => groupIndex >= 0 && groupIndex < _groupList.Count ? _groupList[groupIndex].Alpha : 1f;

    public void SetGroupOccludingState(int groupIndex, bool isOccluding)
    {
        if (groupIndex >= 0 && groupIndex < _groupList.Count) _groupList[groupIndex].SetOccludingState(isOccluding);
    }

    public void Clear()
    {
        _groupsDefinition = null;
        _hasInitialised = false;
    }
}
