/*
 * Links a part to its group and forwards the group's see-through level and occluding state to the
 * part's material changer. Initialise comes first, as it registers the member with the group whose
 * calls reach it.
 */
using System.Collections;
using Brimvale.Platform;
using XR.Experience;
using XR;
using XR.CADLoad;
using XR.External;
using XR.MaterialChange;

namespace Pelorin.Groups;

/// <summary>Marks a part as a member of its group and drives its look through the part's material changer.</summary>
public sealed class GroupMember : Component
{
    private Group? _group;
    private MaterialChanger? _materialChanger;

    public Group? Group => _group;
    public MaterialChanger? MaterialChanger => _materialChanger;

    public void Initialise(Group group)
    {
        _group = group;
        group.AddMember(this);
        _materialChanger = GetComponent<MaterialChanger>();
    }

    public void SetAlpha(float alpha) => EnsureChanger().IfAlive()?.SetGroupOcclusionAlpha(alpha);

    public void SetOccludingState(bool isOccluding) =>
        EnsureChanger().IfAlive()?.SetMaterialMode(isOccluding ? MaterialMode.GroupOcclude : MaterialMode.Original);

    /// <summary>
    /// Looks for a changer again before asking the manager for one, since the part may have gained
    /// one after Initialise; the result is kept for later calls.
    /// </summary>
    private MaterialChanger? EnsureChanger()
    {
        if (_materialChanger == null) _materialChanger = GetComponent<MaterialChanger>();
        if (_materialChanger == null) _materialChanger = Require<MaterialChangeManager>().GetNewMaterialChanger(SceneObject, true);
        return _materialChanger;
    }
}
