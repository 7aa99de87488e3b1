/*
 * Generates the layout sample content from code: six box-and-cylinder models and two layout
 * documents that refer to them by name and GUID. Write drives it, handing each listed model to
 * GeneratedFiles with Build as the maker, then packaging the XML of both layouts. Build picks a
 * private builder by model; each builder opens a document with Model, then adds its pieces through
 * Part, which hangs them under the root object. Models are built in millimetres, while layout
 * positions are in metres.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Xml;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// The layout content of the stand-in: library components and scenery models made of simple shapes, and two
/// experiences of the sample pump built from them, a factory layout and a design review.
/// </summary>
public static class SampleLayouts
{
    /// <summary>The property that puts a model into a component library category.</summary>
    public const string LIBRARY_PROPERTY = ":Lib_Component";
    public const string MATERIAL_HANDLING = "Material Handling";
    public const string AUTOMATION = "Automation";
    public const string WORKSTATIONS = "Workstations";

    /// <summary>
    /// Static initialisers run in textual order, and Components and Scenery read these fields when
    /// they run. The fields must stay above both lists; one moved below would still be null when
    /// its list is filled.
    /// </summary>
    public static readonly SampleModel Conveyor = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f401"),
        "Belt Conveyor 2 m", "conveyor-2m", "A two-metre belt conveyor on legs.");
    public static readonly SampleModel Robot = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f402"),
        "Handling Robot", "handling-robot", "A six-axis handling robot on its pedestal.");
    public static readonly SampleModel Workbench = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f403"),
        "Assembly Workbench", "workbench", "A steel workbench with a shelf.");
    public static readonly SampleModel PalletRack = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f404"),
        "Pallet Rack", "pallet-rack", "A two-level pallet rack.");
    public static readonly SampleModel FloorBay = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f405"),
        "Factory Floor Bay", "floor-bay", "A floor bay of 12 by 8 metres with its columns.");
    public static readonly SampleModel Fence = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f406"),
        "Safety Fence Run", "safety-fence", "A run of mesh safety fence panels.");

    /// <summary>The library components with their categories.</summary>
    public static IReadOnlyList<(SampleModel Model, string Category)> Components { get; } = new[]
    {
        (Conveyor, MATERIAL_HANDLING), (PalletRack, MATERIAL_HANDLING), (Robot, AUTOMATION), (Workbench, WORKSTATIONS),
    };

    /// <summary>The scenery models (listed without a library category).</summary>
    public static IReadOnlyList<SampleModel> Scenery { get; } = new[] { FloorBay, Fence };

    public static readonly Guid FactoryLayoutId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f501");
    public static readonly Guid DesignReviewId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f502");
    public const string FACTORY_LAYOUT_NAME = "Pump Assembly Line";
    public const string DESIGN_REVIEW_NAME = "Pump Design Review";
    /// <summary>The built-in poseable figure the factory layout places.</summary>
    public const string FIGURE_NAME = "Worker";
    public const string FACTORY_LAYOUT_FILE = "pump-assembly-line.exp";
    public const string DESIGN_REVIEW_FILE = "pump-design-review.exp";

    /// <summary>The factory layout around the pump: a floor bay and a fence (scenery), a conveyor line, two robots, a bench, racks and a kneeling worker.</summary>
    public static LayoutDocument FactoryLayout() => new()
    {
        Name = FACTORY_LAYOUT_NAME,
        Description = "The pump's final assembly line with its handling cell.",
        Source = "xr_client_save",
        Components = new[]
        {
            new LayoutEntry { Name = FloorBay.Name, Type = "Scenery", GUID = FloorBay.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Conveyor.Name, InstanceID = 10, Type = "Movable", Position = new(-3, 0.45f, 1.6f), Yaw = 0, Station = "Line A", GUID = Conveyor.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Conveyor.Name, InstanceID = 11, Type = "Movable", Position = new(-1, 0.45f, 1.6f), Yaw = 0, Station = "Line A", GUID = Conveyor.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Conveyor.Name, InstanceID = 12, Type = "Movable", Position = new(1, 0.45f, 1.6f), Yaw = 0, Station = "Line A", GUID = Conveyor.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Robot.Name, InstanceID = 20, Type = "Movable", Position = new(2.6f, 0.75f, -1.2f), Yaw = 90, Station = "Cell 1", GUID = Robot.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Robot.Name, InstanceID = 21, Type = "Movable", Position = new(-2.6f, 0.75f, -1.2f), Yaw = 270, Station = "Cell 1", GUID = Robot.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Workbench.Name, Type = "Locked", Position = new(0, 0.45f, -2.4f), Yaw = 180, GUID = Workbench.Id, Status = "Unchanged" },
            new LayoutEntry { Name = PalletRack.Name, InstanceID = 30, Type = "Rigid", Position = new(4.6f, 1, 2.6f), Yaw = 90, GUID = PalletRack.Id, Status = "Unchanged" },
            new LayoutEntry { Name = PalletRack.Name, InstanceID = 31, Type = "Rigid", Position = new(-4.6f, 1, 2.6f), Yaw = 90, GUID = PalletRack.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Fence.Name, InstanceID = 40, Type = "Scenery", GUID = Fence.Id, Status = "Unchanged" },
            new LayoutEntry { Name = FIGURE_NAME, InstanceID = 50, Type = "Movable", Position = new(0.9f, 0, -1.4f), Yaw = 200, Status = "Unchanged", PoseableType = "Pelorin", Pose = "2" },
        },
    };

    /// <summary>The design review: the pump on the floor bay with a bench and a rack beside it.</summary>
    public static LayoutDocument DesignReview() => new()
    {
        Name = DESIGN_REVIEW_NAME,
        Description = "Service access around the pump.",
        Source = "xr_client_save",
        Components = new[]
        {
            new LayoutEntry { Name = FloorBay.Name, Type = "Scenery", GUID = FloorBay.Id, Status = "Unchanged" },
            new LayoutEntry { Name = Workbench.Name, InstanceID = 5, Type = "Movable", Position = new(1.8f, 0.45f, 0), Yaw = 90, Station = "Service", GUID = Workbench.Id, Status = "Unchanged" },
            new LayoutEntry { Name = PalletRack.Name, InstanceID = 6, Type = "Movable", Position = new(-2.2f, 1, 0), Yaw = 90, Station = "Service", GUID = PalletRack.Id, Status = "Unchanged" },
        },
    };

    /// <summary>The document of a layout model.</summary>
    public static ModelDocument Build(SampleModel model)
    {
        // SampleModel is a record, so == compares its values and an equal copy finds the same
        // builder. A model added to Components or Scenery needs a branch here too, or Build throws
        // for it.
        if (model == Conveyor) return BuildConveyor();
        if (model == Robot) return BuildRobot();
        if (model == Workbench) return BuildWorkbench();
        if (model == PalletRack) return BuildPalletRack();
        if (model == FloorBay) return BuildFloorBay();
        if (model == Fence) return BuildFence();
        throw new ArgumentException("Not a layout model: " + model.Name, nameof(model));
    }

    /// <summary>Writes the layout models into the folder, each under its file name, and the two packages; gives the model files.</summary>
    public static IReadOnlyList<SampleModelFile> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var writer = new ModelFileWriter();
        var written = new List<SampleModelFile>();
        // Components come before scenery, so the result lists conveyor, pallet rack, robot,
        // workbench, floor bay and fence in that order.
        foreach (var model in Components.Select(c => c.Model).Concat(Scenery))
            written.Add(GeneratedFiles.WriteModel(folder, "layout model " + model.FileName, model, Build, writer));
        // The layout is built inside the lambda, so only when WritePackage calls it. Packages are
        // not added to the returned list, which holds model files only.
        GeneratedFiles.WritePackage(folder, FACTORY_LAYOUT_FILE, () => LayoutPackageWriter.Package(("layout.xml", LayoutPackageWriter.ToXml(FactoryLayout()))));
        GeneratedFiles.WritePackage(folder, DESIGN_REVIEW_FILE, () => LayoutPackageWriter.Package(("review.xml", LayoutPackageWriter.ToXml(DesignReview()))));
        return written;
    }

    // ---------------------------------------------------------------- models (millimetres)

    private const string FRAME_GREY = "Frame Grey";
    private const string BELT_BLACK = "Belt Black";
    private const string ROBOT_ORANGE = "Robot Orange";
    private const string STEEL = "Bright Steel";
    private const string WOOD = "Bench Top Beech";
    private const string RACK_BLUE = "Rack Blue";
    private const string BEAM_ORANGE = "Beam Orange";
    private const string CONCRETE = "Floor Concrete";
    private const string LINE_YELLOW = "Floor Marking Yellow";
    private const string MESH_YELLOW = "Fence Yellow";

    /// <summary>
    /// Opens a document with its root object and materials. Meshes name their material, so each
    /// name a builder gives to MeshBuilder.Build has to be passed here. Colours belong to one
    /// document: FRAME_GREY is lighter in the conveyor (0.55, 0.57, 0.6) than in the robot (0.3,
    /// 0.3, 0.32).
    /// </summary>
    private static ModelDocument Model(string root, params (string Material, Vector3 Colour, float Alpha)[] materials)
    {
        var d = new ModelDocument { Version = 3, RootName = root, Units = 1f };
        d.AddObject(root);
        // Alpha is stored only when below 1 and is null otherwise: the fence mesh keeps 0.6,
        // opaque materials carry no value.
        foreach (var (name, colour, alpha) in materials)
            d.AddMaterial(name, new MaterialRecord { Diffuse = colour, Alpha = alpha < 1 ? alpha : null, Shininess = 20 });
        return d;
    }

    /// <summary>
    /// Adds an object and a model under one key, and an instance placed at the given point, to
    /// which the mesh coordinates are relative. The instance name comes from the key (BELT gives
    /// BELT_1), so a key may be used only once per document.
    /// </summary>
    private static void Part(ModelDocument d, string key, Vector3 at, params MeshObjectRecord[] meshes)
    {
        d.AddObject(key);
        d.AddModel(key, meshes);
        string instance = key + "_1";
        d.AddInstance(instance, new InstanceRecord(key).At(at));
        // The ! relies on the document coming from Model, which added the root object.
        d.FindObject(d.RootName)!.Children.Add(instance);
    }

    /// <summary>
    /// At 2000 mm long, the conveyors that FactoryLayout places at x -3, -1 and 1 meet end to end.
    /// Their y of 0.45 is half the 900 mm height, so a change of size here affects those positions.
    /// </summary>
    private static ModelDocument BuildConveyor()
    {
        var d = Model("CONVEYOR-2000", (FRAME_GREY, new(0.55f, 0.57f, 0.6f), 1), (BELT_BLACK, new(0.08f, 0.08f, 0.08f), 1), (STEEL, new(0.8f, 0.8f, 0.82f), 1));
        Part(d, "BELT", new(0, 850, 0), new MeshBuilder().Box(new(2000, 30, 600), Matrix4x4.Identity).Build("belt", BELT_BLACK));
        // The rails span y 820 to 900. Their inner faces at z 310 and -310 leave 10 mm beside the
        // belt, which ends at 300 and -300.
        Part(d, "SIDE-RAILS", new(0, 860, 0), new MeshBuilder().Box(new(2000, 80, 20), Place.At(0, 0, 320)).Box(new(2000, 80, 20), Place.At(0, 0, -320)).Build("rails", FRAME_GREY));
        // Boxes are centred on their place, so an 820 mm leg at y 410 stands on the floor and ends
        // level with the rails' lower edge.
        var legs = new MeshBuilder();
        foreach (float x in new[] { -900f, 900f })
        foreach (float z in new[] { -280f, 280f })
            legs.Box(new(50, 820, 50), Place.At(x, 410, z));
        Part(d, "LEGS", Vector3.Zero, legs.Build("legs", FRAME_GREY));
        // A cylinder extends from its place along its axis, not to both sides: turned from Y to Z,
        // it starts at z -320 and its 640 mm end at 320.
        Part(d, "ROLLERS", new(0, 850, 0), new MeshBuilder().Cylinder(60, 640, 20, Place.Turn(Place.YToZ, new(-1000, 0, -320))).Cylinder(60, 640, 20, Place.Turn(Place.YToZ, new(1000, 0, -320))).Build("rollers", STEEL));
        return d;
    }

    /// <summary>
    /// The pieces stack by their offsets: pedestal 0 to 400, base to 600, lower arm to 1300, where
    /// the upper arm is centred. Each is a child of the root, not of the piece below, so a changed
    /// height means new offsets for everything above it.
    /// </summary>
    private static ModelDocument BuildRobot()
    {
        var d = Model("ROBOT-R6", (ROBOT_ORANGE, new(0.95f, 0.45f, 0.08f), 1), (FRAME_GREY, new(0.3f, 0.3f, 0.32f), 1), (STEEL, new(0.8f, 0.8f, 0.82f), 1));
        Part(d, "PEDESTAL", Vector3.Zero, new MeshBuilder().Box(new(600, 400, 600), Place.At(0, 200, 0)).Build("pedestal", FRAME_GREY));
        Part(d, "BASE", new(0, 400, 0), new MeshBuilder().Cylinder(250, 200, 32, Place.At(0, 0, 0)).Build("base", ROBOT_ORANGE));
        Part(d, "LOWER-ARM", new(0, 600, 0), new MeshBuilder().Box(new(180, 700, 180), Place.At(0, 350, 0)).Build("arm", ROBOT_ORANGE));
        Part(d, "UPPER-ARM", new(0, 1300, 0), new MeshBuilder().Box(new(700, 150, 150), Place.At(300, 0, 0)).Build("arm", ROBOT_ORANGE));
        // The arm ends at x 650 (centre 300 plus half of 700), and the 60 mm fingers centred at
        // 680 begin there. They hang 200 mm down with a 40 mm opening between them.
        Part(d, "GRIPPER", new(680, 1300, 0), new MeshBuilder().Box(new(60, 200, 40), Place.At(0, -100, 40)).Box(new(60, 200, 40), Place.At(0, -100, -40)).Build("fingers", STEEL));
        return d;
    }

    private static ModelDocument BuildWorkbench()
    {
        var d = Model("WORKBENCH-1500", (WOOD, new(0.78f, 0.6f, 0.4f), 1), (FRAME_GREY, new(0.35f, 0.4f, 0.45f), 1));
        Part(d, "TOP", new(0, 880, 0), new MeshBuilder().Box(new(1500, 40, 750), Matrix4x4.Identity).Build("top", WOOD));
        // The legs end at 860, the underside of the 40 mm top centred at 880.
        var frame = new MeshBuilder();
        foreach (float x in new[] { -700f, 700f })
        foreach (float z in new[] { -330f, 330f })
            frame.Box(new(50, 860, 50), Place.At(x, 430, z));
        // The shelf shares the legs' mesh and ends at x 725 and -725, flush with their outer
        // faces.
        frame.Box(new(1450, 20, 700), Place.At(0, 200, 0));
        Part(d, "FRAME", Vector3.Zero, frame.Build("frame", FRAME_GREY));
        return d;
    }

    /// <summary>
    /// The uprights are 2000 mm high, and the y of 1 given to racks in both layouts is half of
    /// that.
    /// </summary>
    private static ModelDocument BuildPalletRack()
    {
        var d = Model("PALLET-RACK-2L", (RACK_BLUE, new(0.1f, 0.3f, 0.7f), 1), (BEAM_ORANGE, new(0.95f, 0.5f, 0.1f), 1));
        var uprights = new MeshBuilder();
        foreach (float x in new[] { -1350f, 1350f })
        foreach (float z in new[] { -500f, 500f })
            uprights.Box(new(80, 2000, 80), Place.At(x, 1000, z));
        Part(d, "UPRIGHTS", Vector3.Zero, uprights.Build("uprights", RACK_BLUE));
        // Each level has a beam on both long sides, centred at 150 and 1100. The 2700 mm length
        // runs between the upright centres, so the beam ends lie inside the uprights.
        var beams = new MeshBuilder();
        foreach (float y in new[] { 150f, 1100f })
        foreach (float z in new[] { -500f, 500f })
            beams.Box(new(2700, 120, 60), Place.At(0, y, z));
        Part(d, "BEAMS", Vector3.Zero, beams.Build("beams", BEAM_ORANGE));
        return d;
    }

    private static ModelDocument BuildFloorBay()
    {
        var d = Model("FLOOR-BAY-A", (CONCRETE, new(0.62f, 0.62f, 0.6f), 1), (LINE_YELLOW, new(0.95f, 0.8f, 0.1f), 1), (FRAME_GREY, new(0.5f, 0.5f, 0.52f), 1));
        // Centred at -25, the 50 mm slab has its top at y 0, the level on which the other models
        // stand.
        Part(d, "SLAB", new(0, -25, 0), new MeshBuilder().Box(new(12000, 50, 8000), Matrix4x4.Identity).Build("slab", CONCRETE));
        // The 4 mm lines centred at y 2 rest on the slab instead of sinking into it.
        Part(d, "MARKINGS", new(0, 2, 0), new MeshBuilder().Box(new(11000, 4, 80), Place.At(0, 0, 3600)).Box(new(11000, 4, 80), Place.At(0, 0, -3600)).Build("lines", LINE_YELLOW));
        // The columns' outer faces, at x 5950 and z 3950, stay 50 mm inside the slab's edges.
        var columns = new MeshBuilder();
        foreach (float x in new[] { -5800f, 5800f })
        foreach (float z in new[] { -3800f, 3800f })
            columns.Box(new(300, 6000, 300), Place.At(x, 3000, z));
        Part(d, "COLUMNS", Vector3.Zero, columns.Build("columns", FRAME_GREY));
        return d;
    }

    /// <summary>
    /// The fence's entry in FactoryLayout has no position, so its place along the bay's edge, z
    /// -3400, is part of the mesh coordinates.
    /// </summary>
    private static ModelDocument BuildFence()
    {
        var d = Model("FENCE-RUN", (MESH_YELLOW, new(0.95f, 0.85f, 0.1f), 0.6f), (FRAME_GREY, new(0.3f, 0.3f, 0.3f), 1));
        var panels = new MeshBuilder();
        var posts = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            // Panel centres run from -4000 to 4000. Panels of 1900 mm in steps of 2000 leave 100
            // mm gaps for the 60 mm posts: i = 1 gives a panel at -2000 and a post at -3000.
            float x = -4000 + i * 2000;
            panels.Box(new(1900, 1800, 20), Place.At(x, 1000, -3400));
            posts.Box(new(60, 2000, 60), Place.At(x - 1000, 1000, -3400));
        }
        // The loop puts a post only at the left of each panel, so this sixth one closes the run on
        // the right.
        posts.Box(new(60, 2000, 60), Place.At(5000, 1000, -3400));
        Part(d, "PANELS", Vector3.Zero, panels.Build("panels", MESH_YELLOW));
        Part(d, "POSTS", Vector3.Zero, posts.Build("posts", FRAME_GREY));
        return d;
    }
}
