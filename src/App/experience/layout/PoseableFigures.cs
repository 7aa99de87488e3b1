/*
 * Builds the built-in figures in code and supplies the pose table they share. Definitions() calls
 * Build() once per figure, which nests joints under the hips, hangs box parts on them and then
 * attaches the pose controller and its UI manager. PoseController later finds the joints by their
 * name prefix and turns them to the angles in Poses, so joint names in the table and in Build()
 * must agree. A joint name in the table that the figure lacks is skipped without an error.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>
/// The poseable figures the application offers: simple human figures made of boxes around a tree of joints, each
/// with a table of poses (joint rotations).
/// </summary>
public static class PoseableFigures
{
    /// <summary>
    /// PoseController strips this prefix to get the table key: "joint:knee.L" is looked up as
    /// "knee.L".
    /// </summary>
    public const string JOINT_PREFIX = "joint:";
    /// <summary>
    /// Figures are looked up by exact, case-sensitive name, so changing this text stops records
    /// that hold the old name from finding their figure.
    /// </summary>
    public const string WORKER = "Worker";
    public const string ENGINEER = "Engineer";

    /// <summary>
    /// Serves for angles in degrees in the pose table and for lengths in Build(). Angles below zero
    /// are written as their positive equivalent: 352 is -8, the mirror of the left shoulder's 8.
    /// </summary>
    private static Vector3 E(float x, float y, float z) => new(x, y, z);

    /// <summary>Standing, reaching up, kneeling, sitting and pointing.</summary>
    public static FigurePose[] Poses { get; } =
    {
        new("Standing", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(0, 0, 0), ["shoulder.L"] = E(0, 0, 8), ["shoulder.R"] = E(0, 0, 352),
            ["elbow.L"] = E(0, 0, 0), ["elbow.R"] = E(0, 0, 0), ["hip.L"] = E(0, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(0, 0, 0), ["knee.R"] = E(0, 0, 0),
        }),
        new("Reaching up", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(355, 0, 0), ["shoulder.L"] = E(0, 0, 170), ["shoulder.R"] = E(0, 0, 190),
            ["elbow.L"] = E(0, 0, 10), ["elbow.R"] = E(0, 0, 350), ["hip.L"] = E(0, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(0, 0, 0), ["knee.R"] = E(0, 0, 0),
        }),
        new("Kneeling", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(15, 0, 0), ["shoulder.L"] = E(300, 0, 10), ["shoulder.R"] = E(300, 0, 350),
            ["elbow.L"] = E(330, 0, 0), ["elbow.R"] = E(330, 0, 0), ["hip.L"] = E(270, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(90, 0, 0), ["knee.R"] = E(90, 0, 0),
        }),
        new("Sitting", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(350, 0, 0), ["shoulder.L"] = E(330, 0, 8), ["shoulder.R"] = E(330, 0, 352),
            ["elbow.L"] = E(300, 0, 0), ["elbow.R"] = E(300, 0, 0), ["hip.L"] = E(270, 0, 0), ["hip.R"] = E(270, 0, 0), ["knee.L"] = E(90, 0, 0), ["knee.R"] = E(90, 0, 0),
        }),
        new("Pointing", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 20, 0), ["spine"] = E(0, 340, 0), ["shoulder.L"] = E(0, 0, 8), ["shoulder.R"] = E(270, 0, 0),
            ["elbow.L"] = E(0, 0, 0), ["elbow.R"] = E(0, 0, 0), ["hip.L"] = E(0, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(0, 0, 0), ["knee.R"] = E(0, 0, 0),
        }),
    };

    /// <summary>The definitions of the built-in figures, their templates made under the parent (inactive).</summary>
    public static PoseableModelDefinition[] Definitions(Transform parent) => new[]
    {
        new PoseableModelDefinition { Name = WORKER, PosedModelTemplate = Build(WORKER, parent, new Color(0.1f, 0.35f, 0.75f, 1f)) },
        new PoseableModelDefinition { Name = ENGINEER, PosedModelTemplate = Build(ENGINEER, parent, new Color(0.9f, 0.45f, 0.1f, 1f)) },
    };

    /// <summary>A figure about 1.75 m tall standing on its origin, facing +z, with a pose controller.</summary>
    public static SceneObject Build(string name, Transform parent, Color colour)
    {
        var figure = SceneObject.Create(name, parent);
        // Switched off before any part or component is added, so the half-built figure is not
        // active in the scene.
        figure.SetActive(false);
        var skin = new Color(0.85f, 0.68f, 0.55f, 1f);
        var dark = new Color(0.2f, 0.2f, 0.22f, 1f);
        // Each joint's offset is relative to its parent joint, so turning the hips carries the
        // whole body and turning the spine carries head and arms but not the legs.
        var hips = Joint("hips", figure.Transform, E(0, 0.95f, 0));
        Part("pelvis", hips, E(0, 0, 0), E(0.34f, 0.16f, 0.2f), dark);
        var spine = Joint("spine", hips, E(0, 0.08f, 0));
        Part("torso", spine, E(0, 0.27f, 0), E(0.4f, 0.5f, 0.22f), colour);
        Part("head", spine, E(0, 0.66f, 0), E(0.2f, 0.24f, 0.22f), skin);
        // The sign of x mirrors the limbs, putting the shoulders at -0.25 and 0.25, and the side
        // letter completes names such as "shoulder.L" that the pose table uses.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var shoulder = Joint("shoulder." + side, spine, E(0.25f * x, 0.48f, 0));
            // Centred half its length below the joint, so it swings from its upper end: centre
            // -0.15 with length 0.3 reaches from 0 to -0.3, where the elbow sits.
            Part("upper arm." + side, shoulder, E(0, -0.15f, 0), E(0.1f, 0.3f, 0.1f), colour);
            var elbow = Joint("elbow." + side, shoulder, E(0, -0.3f, 0));
            Part("forearm." + side, elbow, E(0, -0.14f, 0), E(0.08f, 0.28f, 0.08f), skin);
            var hip = Joint("hip." + side, hips, E(0.1f * x, -0.06f, 0));
            Part("thigh." + side, hip, E(0, -0.22f, 0), E(0.14f, 0.44f, 0.14f), dark);
            var knee = Joint("knee." + side, hip, E(0, -0.44f, 0));
            Part("shin." + side, knee, E(0, -0.2f, 0), E(0.12f, 0.4f, 0.12f), dark);
            // The sole lands on the figure's origin: 0.95 - 0.06 - 0.44 - 0.42 puts the foot's
            // centre at 0.03, and half its height of 0.06 brings it to 0.
            Part("foot." + side, knee, E(0, -0.42f, 0.05f), E(0.11f, 0.06f, 0.24f), dark);
        }
        var controller = figure.AddComponent<PoseController>();
        // The same array goes to each figure built, so changing an entry at run time would alter
        // the poses of the others too.
        controller.poses = Poses;
        // The controller requires this reference when it initialises and whenever it sets a pose.
        controller._uiManager = figure.AddComponent<PoseableUIManager>();
        return figure;
    }

    /// <summary>
    /// Adds the prefix itself, so callers pass the bare name used in the pose table.
    /// </summary>
    private static Transform Joint(string name, Transform parent, Vector3 at)
    {
        var joint = SceneObject.Create(JOINT_PREFIX + name, parent).Transform;
        joint.LocalPosition = at;
        return joint;
    }

    /// <summary>
    /// Boxes are leaves beside the child joints, never their parents, so the size set as scale here
    /// does not distort the limbs further down.
    /// </summary>
    private static void Part(string name, Transform parent, Vector3 centre, Vector3 size, Color colour)
    {
        var part = SceneObject.Create(name, parent);
        part.Transform.LocalPosition = centre;
        part.Transform.LocalScale = size;
        var mesh = MeshPrimitives.Cube(name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        // Without a quality manager or opaque material the renderer is left with no material
        // assigned. Otherwise each part gets its own copy, so its colour does not spread to other
        // parts.
        var template = XR.CADLoad.QualityManager.Instance?.OpaqueMaterial;
        if (template != null) renderer.SharedMaterial = new Material(template) { Color = colour };
        var collider = part.AddComponent<BoxCollider>();
        // A unit box is enough because the part's scale stretches it to the given size.
        collider.Size = Vector3.One;
    }
}
