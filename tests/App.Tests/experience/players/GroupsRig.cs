/*
 * Builds a small tree of named nodes and plays a groups package on it, without the AR scene. The
 * constructor sets up the materials, the groups manager and the nodes; Play then puts a zip made
 * by Package behind a served model and steps until the manager calls back. GroupOf and Mode read
 * the outcome from the components found on a node. Disposing the rig disposes the cache service,
 * which owns the host and the stepping.
 */
using System.IO.Compression;
using System.Text;
using App.Tests.Content.Cache;
using Brimvale.Platform;
using Pelorin.Groups;
using XR.CADLoad;
using XR.External;
using XR.MaterialChange;

namespace App.Tests.Experiences.Players;

/// <summary>
/// A model of named nodes and a groups package served by the stand-in, fetched through the device cache and
/// played by the groups player.
/// </summary>
internal sealed class GroupsRig : IDisposable
{
    public CacheService Service { get; } = new();
    public HeadlessHost Host => Service.Host;
    public StepRig Steps => Service.Steps;
    public SceneObject Root { get; }
    public GroupsManager Groups { get; }
    public Dictionary<string, SceneObject> Nodes { get; } = new();
    /// <summary>
    /// Set by the player's call back and not cleared afterwards, so the wait in Play is meaningful
    /// for one Play per rig.
    /// </summary>
    public bool Completed { get; private set; }

    /// <param name="tree">nodes as "parent/child" paths below the root node; each gets a renderer when it is a leaf</param>
    public GroupsRig(params string[] tree)
    {
        var materials = new SceneObject("Materials").AddComponent<MaterialChangeManager>();
        (materials._occlusionMaterial, materials._colourOverrideMaterial, materials._transparentOverrideMaterial) = MaterialChangeManager.CreateTemplates();
        // The three template materials are assigned first, so that Initialise finds them in place.
        materials.Initialise();
        Groups = new SceneObject("Players").AddComponent<GroupsManager>();
        Root = new SceneObject("Model Manager");
        var rootNode = SceneObject.Create("PUMP-UNIT", Root.Transform);
        rootNode.AddComponent<MeshNodeViewModel>();
        Nodes["PUMP-UNIT"] = rootNode;
        foreach (var path in tree)
        {
            var names = path.Split('/');
            var parent = rootNode;
            foreach (var name in names)
            {
                // Names are unique across the whole tree, not just below one parent.
                // "MOTOR-ASSY_1/MOTOR-FRAME_1" and "MOTOR-ASSY_1/FAN-COVER_1" therefore share one
                // MOTOR-ASSY_1 node with two children.
                if (!Nodes.TryGetValue(name, out var node))
                {
                    node = SceneObject.Create(name, parent.Transform);
                    node.AddComponent<MeshNodeViewModel>();
                    Nodes[name] = node;
                }
                parent = node;
            }
        }
        // With no paths the root is itself a leaf and gets the mesh. The mesh objects are not
        // entered in Nodes, so the dictionary does not change while it is being enumerated.
        foreach (var leaf in Nodes.Values.Where(n => n.Transform.Children.Count == 0))
        {
            var mesh = SceneObject.Create(leaf.Name + " mesh", leaf.Transform);
            mesh.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
            mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Name = leaf.Name + " own" };
        }
        Steps.Step();
    }

    public static byte[] Package(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken; leaveOpen keeps the buffer usable after that. Repeated entry names are
        // written as they come.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // Disposed at the end of each round, because an archive in Create mode allows only
                // one open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open(), Encoding.UTF8);
                writer.Write(text);
            }
        return buffer.ToArray();
    }

    /// <summary>Plays a package holding these entries and steps until the player calls back.</summary>
    public void Play(params (string Name, string Text)[] entries)
    {
        var model = Service.AddModel();
        model.Experiences[0].File = Service.ServiceFile("experiences/" + model.Id + "-groups.zip", Package(entries));
        model.Experiences[0].Type = "Groups";
        var record = Service.Record(model);
        Groups.StartProcessingGroups(new ExperienceData(record, record.Experiences![0]), Root.Transform, null, () => Completed = true);
        // The call back also comes when the package cannot be read, so failing packages can be
        // played the same way.
        Steps.UntilAnswered(() => Completed, "the groups player's call back", 20);
    }

    /// <summary>
    /// Null means that the node has no GroupMember of its own, even if an ancestor belongs to a
    /// group.
    /// </summary>
    public string? GroupOf(string node) => Nodes[node].GetComponent<GroupMember>()?.Group?.Name;
    /// <summary>
    /// A node without a MaterialChanger counts as showing its own look.
    /// </summary>
    public MaterialMode Mode(string node) => Nodes[node].GetComponent<MaterialChanger>()?.CurrentMaterialMode ?? MaterialMode.Original;

    public void Dispose() => Service.Dispose();
}
