using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;

namespace Exp.Layout;

/// <summary>
/// One placed object of a layout (element <c>Component</c>): the model it comes from, how it behaves, where it
/// stands and its edit state relative to the layout as loaded. Vector texts are "x,y,z" and rotation texts a 3×3
/// matrix row by row, both in the invariant culture.
/// </summary>
[XmlInclude(typeof(LayoutComponentPoseable))]
public class LayoutComponent
{
    public enum ComponentType
    {
        /// <summary>A scenery model, fixed in place.</summary>
        Scenery = 0,
        /// <summary>A component that is not locked; only such a component can be deleted.</summary>
        Movable = 1,
        /// <summary>A component locked in place by the lock toggles.</summary>
        Locked = 2,
        /// <summary>A component with no further behaviour.</summary>
        Rigid = 3,
    }

    public enum ComponentStatus
    {
        New = 0,
        Moved = 1,
        Unchanged = 2,
        Exisiting = 3,
        Changed = 4,
        Added = 5,
        Deleted = 6,
    }

    /// <summary>The component's model name.</summary>
    public string? Name;
    /// <summary>0 means not assigned: the component then takes its 1-based position in the layout.</summary>
    public int InstanceID;
    public ComponentType Type;
    public string? Class;
    /// <summary>Position in model units in the layout's own frame; used only when <see cref="Position"/> is empty.</summary>
    public string? GlobalPosition;
    public string? Position;
    /// <summary>Empty means the model's own axis rotation.</summary>
    public string? Orientation;
    public ComponentStatus Status;
    /// <summary>The station the component hangs under; empty is stored as "&lt;default&gt;" on registration.</summary>
    public string? Station;
    /// <summary>Id of the component's model in the service's library.</summary>
    public Guid GUID;
    public string? UniqueOccurrenceID;
    /// <summary>Experiences of the component's own model that are played with it.</summary>
    [XmlArray("AdditiveExperiences")]
    [XmlArrayItem("guid")]
    public List<Guid>? AdditiveExperiences;
    /// <summary>For a scenery component, its parts that were taken out and moved.</summary>
    [XmlArray("DisassembledSceneryParts")]
    [XmlArrayItem("DisassembledSceneryStruct")]
    public List<DisassembledSceneryStruct>? DisassembledSceneryParts;

    /// <summary>
    /// The rotation that <see cref="Orientation"/> holds, the same one the registry applies from its Euler angles;
    /// the identity when the text does not hold exactly nine numbers.
    /// </summary>
    public Quaternion Rotation()
    {
        if (string.IsNullOrEmpty(Orientation) || Orientation.Split(',').Length != 9) return Quaternion.Identity;
        return MathX.Euler(Orientation.ToEuler());
    }
}
