/*
 * Builds sample model documents from fixed dimensions and a seeded generator, and writes them to a
 * folder. Build picks the builder method for a model; WriteModels hands Build as a delegate to
 * GeneratedFiles together with one ModelFileWriter. The builders fill a fresh document through
 * StructureBuilder, which keeps the object, model and instance tables in step. Objects, instances
 * and materials refer to one another by text key, and nothing here checks that a key exists or is
 * unique, so a renamed key must change wherever it is used.
 */
using System.Numerics;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// The stand-in's sample content, made in code and the same on every run: a pump unit of a few hundred parts with
/// shared sub-assemblies and several materials, a grille panel with a texture map and an alpha map, a point scan,
/// a bracket with vertex colours, and on request a large model of more than a million triangles.
/// </summary>
public static class SampleContent
{
    /// <summary>
    /// Pump, GrillePanel, PointScan and StressBracket have to stay above Models: static
    /// initialisers run in textual order, so a field moved below it would still hold its default
    /// value when Models collects it.
    /// </summary>
    public static readonly SampleModel Pump = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f301"),
        "Centrifugal Pump Unit", "pump-unit", "Pump, motor, coupling and pipework on a baseplate.");
    public static readonly SampleModel GrillePanel = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f302"),
        "Perforated Guard Panel", "guard-panel", "A guard panel with a hazard-stripe texture and a perforation alpha map.");
    public static readonly SampleModel PointScan = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f303"),
        "Site Survey Scan", "site-scan", "A coloured point set from a survey of a pipe trench.");
    public static readonly SampleModel StressBracket = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f304"),
        "Bracket Stress Map", "bracket-stress", "A mounting bracket with its stress drawn from a colour-ramp texture, blue (low) to red (high).");
    /// <summary>
    /// Not part of Models; WriteModels appends it when includeLarge is true.
    /// </summary>
    public static readonly SampleModel LargeRig = new(new Guid("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f305"),
        "Rotor Test Rig (large)", "rotor-rig-large", "64 finely meshed rotor discs: more than a million triangles.");

    /// <summary>The models written by default (the large one only on request).</summary>
    public static IReadOnlyList<SampleModel> Models { get; } = new[] { Pump, GrillePanel, PointScan, StressBracket };

    /// <summary>Every model the service lists with its samples: the sample models, then the layout library and scenery models.</summary>
    public static IReadOnlyList<SampleModel> ListedModels { get; } =
        Models.Concat(SampleLayouts.Components.Select(c => c.Model)).Concat(SampleLayouts.Scenery).ToArray();

    /// <summary>The document of a sample model.</summary>
    public static ModelDocument Build(SampleModel model)
    {
        // WriteModels calls back into this method for each model it writes, so a sample added to
        // Models needs a branch here too; without one it ends at the exception.
        if (model == Pump) return BuildPump();
        if (model == GrillePanel) return BuildGrillePanel();
        if (model == PointScan) return BuildPointScan();
        if (model == StressBracket) return BuildStressBracket();
        if (model == LargeRig) return BuildLargeRig();
        throw new ArgumentException("Not a sample model: " + model.Name, nameof(model));
    }

    /// <summary>
    /// Writes the sample models into the folder (created when missing), each under its file name without an
    /// extension; the large model only with <paramref name="includeLarge"/>.
    /// </summary>
    public static IReadOnlyList<SampleModelFile> WriteModels(string folder, bool includeLarge = false, byte textMask = ModelFileWriter.DEFAULT_TEXT_MASK)
    {
        Directory.CreateDirectory(folder);
        // One writer serves the whole loop, which works because the models are written one after
        // another.
        var writer = new ModelFileWriter(textMask);
        var written = new List<SampleModelFile>();
        // Append makes a new sequence and leaves the shared Models list as it was; the large model
        // comes last.
        var models = includeLarge ? Models.Append(LargeRig) : Models;
        // The text argument contains the mask in decimal, so it differs between masks: for the
        // pump with the default mask it is "model pump-unit 90".
        foreach (var model in models)
            written.Add(GeneratedFiles.WriteModel(folder, "model " + model.FileName + " " + textMask, model, Build, writer));
        return written;
    }

    // ---------------------------------------------------------------- pump unit

    private const string CAST_IRON = "Cast Iron Blue";
    /// <summary>
    /// These names are the link between a mesh and its material: Build stores the name in the mesh
    /// object and AddMaterial stores it as the table key. Each document has its own material table,
    /// so a name used in another model is registered there again.
    /// </summary>
    private const string STEEL = "Machined Steel";
    private const string BRONZE = "Bronze";
    private const string ZINC = "Zinc Plated";
    private const string MOTOR_GREEN = "Motor Green";
    private const string GUARD_YELLOW = "Safety Yellow Guard";
    private const string RUBBER = "Rubber Black";
    private const string PAINTED_GREY = "Painted Grey";
    private const string BRASS = "Nameplate Brass";

    /// <summary>The pump's shaft height above the floor.</summary>
    public const float PUMP_AXIS_MILLIMETRES = 420f;

    /// <summary>
    /// Coordinates are millimetres with y up and the shaft along x. Parts are modelled around a
    /// local origin, gathered into assemblies and then placed under the root, so moving an
    /// assembly's placement moves everything inside it.
    /// </summary>
    public static ModelDocument BuildPump()
    {
        var p = new StructureBuilder("PUMP-UNIT-250", version: 3, units: 1f);
        var d = p.Document;
        d.AddMaterial(CAST_IRON, new MaterialRecord { Diffuse = new(0.12f, 0.28f, 0.55f), Specular = new(0.3f, 0.3f, 0.3f), SpecularIntensity = 400, Shininess = 20 });
        d.AddMaterial(STEEL, new MaterialRecord { Diffuse = new(0.72f, 0.73f, 0.75f), Specular = new(1, 1, 1), SpecularIntensity = 800, Shininess = 60 });
        d.AddMaterial(BRONZE, new MaterialRecord { Diffuse = new(0.72f, 0.45f, 0.2f), Specular = new(0.9f, 0.7f, 0.4f), SpecularIntensity = 600, Shininess = 40 });
        d.AddMaterial(ZINC, new MaterialRecord { Diffuse = new(0.8f, 0.8f, 0.78f), Ambient = new(0.1f, 0.1f, 0.1f), Shininess = 50 });
        d.AddMaterial(MOTOR_GREEN, new MaterialRecord { Diffuse = new(0.16f, 0.42f, 0.24f), Shininess = 15 });
        d.AddMaterial(GUARD_YELLOW, new MaterialRecord { Diffuse = new(0.98f, 0.8f, 0.05f), Alpha = 0.45f, Shininess = 10 });
        d.AddMaterial(RUBBER, new MaterialRecord { Diffuse = new(0.05f, 0.05f, 0.05f), Shininess = 2 });
        d.AddMaterial(PAINTED_GREY, new MaterialRecord { Diffuse = new(0.45f, 0.47f, 0.5f), Shininess = 8 });
        d.AddMaterial(BRASS, new MaterialRecord { Diffuse = new(0.85f, 0.7f, 0.3f), Emission = new(0.1f, 0.08f, 0.02f), Shininess = 30 });

        // Added to y when shaft-line assemblies are placed under the root; inside those assemblies
        // the shaft lies at y = 0.
        const float AXIS = PUMP_AXIS_MILLIMETRES;
        // Cylinders, tubes and frustums are built along +y, and this turn lays them along the
        // shaft.
        var alongX = Place.YToX;

        // Fasteners, each a bolt, a washer and a nut; bolt axis along +y, head resting at y = 0.
        foreach (int size in new[] { 8, 12, 16, 20 }) BoltAssembly(p, size);

        // Baseplate with anchor bolts.
        p.Part("BASEPLATE",
            new MeshBuilder().Box(new(1500, 40, 560), Place.At(0, 20, 0)).Build("deck", PAINTED_GREY),
            new MeshBuilder().Box(new(1500, 60, 40), Place.At(0, 70, 260)).Box(new(1500, 60, 40), Place.At(0, 70, -260)).Build("rails", PAINTED_GREY));
        p.Place(p.Root, "BASEPLATE_1", "BASEPLATE", new InstanceRecord("BASEPLATE"));
        // The counter rises inside the name, with z as the inner loop: bolts 1 and 2 stand at x =
        // -700, 3 and 4 at 0, 5 and 6 at 700. Reordering the loops would give the same positions
        // other keys.
        int anchor = 1;
        foreach (float x in new[] { -700f, 0f, 700f })
        foreach (float z in new[] { -200f, 200f })
            p.Place(p.Root, $"ANCHOR-BOLT_{anchor++}", "BOLT-ASSY-M20", new InstanceRecord("").At(new(x, 40, z)));

        // A unit block scaled per axis into the motor pedestal.
        p.Part("PEDESTAL-BLOCK", new MeshBuilder().Box(Vector3.One, Matrix4x4.Identity).Build("block", PAINTED_GREY));
        // Scaled to 190 high around y = 135, the block reaches from 40, the top of the deck, to
        // 230, where the motor's foot blocks begin (420 - 175 - 15).
        p.Place(p.Root, "MOTOR-PEDESTAL_1", "PEDESTAL-BLOCK", new InstanceRecord("").At(new(-450, 135, 0)).Scaled(new Vector3(520, 190, 300)));

        // Motor.
        p.Part("MOTOR-FRAME",
            new MeshBuilder().Cylinder(160, 480, 40, Place.Turn(alongX, new(-240, 0, 0)))
                .Box(new(420, 30, 60), Place.At(0, -175, 110)).Box(new(420, 30, 60), Place.At(0, -175, -110))
                .Box(new(380, 40, 30), Place.At(0, -150, 95)).Box(new(380, 40, 30), Place.At(0, -150, -95))
                .Build("frame", MOTOR_GREEN),
            new MeshBuilder().Cylinder(24, 110, 16, Place.Turn(alongX, new(240, 0, 0))).Build("shaft-end", STEEL));
        p.Part("COOLING-FIN", new MeshBuilder().Box(new(440, 26, 6), Matrix4x4.Identity).Build("fin", MOTOR_GREEN));
        // A turn of +90 degrees about z sends +y to -x, so the cover grows away from the motor
        // frame when it is placed at the frame's end, x = -240.
        p.Part("FAN-COVER", new MeshBuilder().Frustum(165, 120, 110, 32, Place.Turn(Place.AboutZ(90), Vector3.Zero)).Build("cover", MOTOR_GREEN));
        p.Part("TERMINAL-BOX",
            new MeshBuilder().Box(new(160, 90, 140), Matrix4x4.Identity).Build("box", MOTOR_GREEN),
            new MeshBuilder().Box(new(170, 10, 150), Place.At(0, 50, 0)).Build("lid", PAINTED_GREY));
        var motor = p.Assembly("MOTOR-ASSY");
        p.Place(motor, "MOTOR-FRAME_1", "MOTOR-FRAME", new InstanceRecord(""));
        for (int i = 0; i < 20; i++)
        {
            // 20 fins at 18 degrees close the full circle. The same turn moves the fin's centre
            // and tilts the fin, which keeps it pointing outwards: i = 5 gives 90 degrees and
            // moves the centre from (0, 173, 0) to (0, 0, 173). Being 26 high, a fin starts at 173
            // - 13 = 160, the frame's radius.
            float angle = 18f * i;
            var turn = Place.AboutX(angle);
            p.Place(motor, $"MOTOR-FIN_{i + 1:00}", "COOLING-FIN", new InstanceRecord("").At(Vector3.Transform(new Vector3(0, 173, 0), turn)).Rotated(turn));
        }
        p.Place(motor, "FAN-COVER_1", "FAN-COVER", new InstanceRecord("").At(new(-240, 0, 0)));
        p.Place(motor, "TERMINAL-BOX_1", "TERMINAL-BOX", new InstanceRecord("").At(new(40, 205, 0)));
        int lidBolt = 1;
        foreach (float x in new[] { -65f, 105f })
        foreach (float z in new[] { -55f, 55f })
            p.Place(motor, $"TERMINAL-LID-BOLT_{lidBolt++}", "BOLT-ASSY-M8", new InstanceRecord("").At(new(x, 260, z)));
        // The bolt heads rest at y = -160, the top of the 30-high foot blocks centred at -175.
        int footBolt = 1;
        foreach (float x in new[] { -180f, 180f })
        foreach (float z in new[] { -110f, 110f })
            p.Place(motor, $"MOTOR-FOOT-BOLT_{footBolt++}", "BOLT-ASSY-M16", new InstanceRecord("").At(new(x, -160, z)));
        p.Place(p.Root, "MOTOR-ASSY_1", "MOTOR-ASSY", new InstanceRecord("").At(new(-450, AXIS, 0)));

        // Coupling between the motor shaft and the pump shaft.
        p.Part("COUPLING-HUB", new MeshBuilder().Cylinder(75, 60, 32, Place.Turn(alongX, Vector3.Zero)).Build("hub", STEEL));
        // The spider is 10 long and placed at x = -5, so it fills the gap from -5 to 5 that the
        // two hubs leave between them.
        p.Part("COUPLING-SPIDER", new MeshBuilder().Tube(30, 70, 10, 24, Place.Turn(alongX, Vector3.Zero)).Build("spider", RUBBER));
        var coupling = p.Assembly("COUPLING-ASSY");
        p.Place(coupling, "COUPLING-HUB_MOTOR", "COUPLING-HUB", new InstanceRecord("").At(new(-65, 0, 0)));
        // The half turn about y makes the hub run back from x = 65 to 5, mirroring the motor hub,
        // which runs from -65 to -5.
        p.Place(coupling, "COUPLING-HUB_PUMP", "COUPLING-HUB", new InstanceRecord("").At(new(65, 0, 0)).Rotated(Place.AboutY(180)));
        p.Place(coupling, "COUPLING-SPIDER_1", "COUPLING-SPIDER", new InstanceRecord("").At(new(-5, 0, 0)));
        for (int i = 0; i < 6; i++)
        {
            // A quaternion product applies its right factor first: AboutZ(90) lays the bolt along
            // the shaft with its head towards -x, then turn carries it round the circle. The
            // position takes the turn alone, because its offset is already radial.
            var turn = Place.AboutX(60f * i);
            p.Place(coupling, $"COUPLING-BOLT_{i + 1}", "BOLT-ASSY-M8",
                new InstanceRecord("").At(new Vector3(-65, 0, 0) + Vector3.Transform(new Vector3(0, 55, 0), turn)).Rotated(turn * Place.AboutZ(90)));
        }
        p.Place(p.Root, "COUPLING-ASSY_1", "COUPLING-ASSY", new InstanceRecord("").At(new(-40, AXIS, 0)));

        // Coupling guard, see-through.
        p.Part("COUPLING-GUARD",
            new MeshBuilder().Tube(110, 116, 260, 40, Place.Turn(alongX, new(-130, 0, 0))).Build("shell", GUARD_YELLOW),
            new MeshBuilder().Box(new(40, 270, 200), Place.At(-100, -245, 0)).Box(new(40, 270, 200), Place.At(100, -245, 0)).Build("stands", PAINTED_GREY));
        p.Place(p.Root, "COUPLING-GUARD_1", "COUPLING-GUARD", new InstanceRecord("").At(new(-40, AXIS, 0)));
        int guardBolt = 1;
        // These bolts belong to the root, not to the guard, so their x values include the guard's
        // own placement: -40 - 100 and -40 + 100. Moving the guard means moving them as well.
        foreach (float x in new[] { -140f, 60f })
        foreach (float z in new[] { -70f, 70f })
            p.Place(p.Root, $"GUARD-BOLT_{guardBolt++}", "BOLT-ASSY-M8", new InstanceRecord("").At(new(x, 40, z)));

        // Two bearing housings, one sub-assembly placed twice.
        p.Part("BEARING-HOUSING",
            new MeshBuilder().Cylinder(110, 120, 32, Place.Turn(alongX, new(-60, 0, 0))).Build("barrel", CAST_IRON),
            new MeshBuilder().Box(new(200, 270, 220), Place.At(0, -245, 0)).Box(new(260, 20, 260), Place.At(0, -370, 0)).Build("pedestal", CAST_IRON));
        p.Part("BALL-BEARING", new MeshBuilder().Tube(28, 80, 40, 32, Place.Turn(alongX, new(-20, 0, 0))).Build("bearing", STEEL));
        p.Part("BEARING-CAP", new MeshBuilder().Cylinder(90, 15, 32, Place.Turn(alongX, Vector3.Zero)).Build("cap", CAST_IRON));
        // The assembly's parts and its four bolts are stored once; both placements under the root
        // refer to them by key, so an edit here changes both housings.
        var housing = p.Assembly("BEARING-HOUSING-ASSY");
        p.Place(housing, "HOUSING-BODY_1", "BEARING-HOUSING", new InstanceRecord(""));
        p.Place(housing, "BEARING_1", "BALL-BEARING", new InstanceRecord(""));
        p.Place(housing, "HOUSING-CAP_1", "BEARING-CAP", new InstanceRecord("").At(new(60, 0, 0)));
        int housingBolt = 1;
        // The bolt heads sit at -360, the top of the 20-high foot plate centred at -370.
        foreach (float x in new[] { -100f, 100f })
        foreach (float z in new[] { -100f, 100f })
            p.Place(housing, $"HOUSING-BOLT_{housingBolt++}", "BOLT-ASSY-M12", new InstanceRecord("").At(new(x, -360, z)));
        p.Place(p.Root, "BEARING-HOUSING_DE", "BEARING-HOUSING-ASSY", new InstanceRecord("").At(new(130, AXIS, 0)));
        p.Place(p.Root, "BEARING-HOUSING_NDE", "BEARING-HOUSING-ASSY", new InstanceRecord("").At(new(340, AXIS, 0)));

        p.Part("PUMP-SHAFT", new MeshBuilder().Cylinder(28, 680, 24, Place.Turn(alongX, Vector3.Zero)).Build("shaft", STEEL));
        // The shaft starts at x = 25, the outer face of the pump-side hub (-40 + 65), and ends at
        // 705, inside the casing assembly placed at 620.
        p.Place(p.Root, "PUMP-SHAFT_1", "PUMP-SHAFT", new InstanceRecord("").At(new(25, AXIS, 0)));

        // Casing with the impeller, flanges and their bolts.
        p.Part("VOLUTE-CASING",
            new MeshBuilder().Torus(210, 85, 48, 20, Place.Turn(alongX, Vector3.Zero)).Build("volute", CAST_IRON),
            new MeshBuilder().Cylinder(70, 260, 28, Place.At(0, 160, 140)).Build("discharge-nozzle", CAST_IRON),
            new MeshBuilder().Cylinder(80, 100, 28, Place.Turn(alongX, Vector3.Zero)).Build("suction-nozzle", CAST_IRON),
            new MeshBuilder().Box(new(180, 130, 360), Place.At(0, -315, 0)).Build("feet", CAST_IRON));
        p.Part("CASING-COVER", new MeshBuilder().Cylinder(250, 30, 48, Place.Turn(alongX, new(-150, 0, 0))).Build("cover", CAST_IRON));
        p.Part("IMPELLER-HUB", new MeshBuilder().Frustum(60, 40, 90, 24, Place.Turn(alongX, new(-45, 0, 0))).Build("hub", STEEL));
        p.Part("IMPELLER-SHROUD", new MeshBuilder().Tube(70, 170, 8, 40, Place.Turn(alongX, new(-45, 0, 0))).Build("shroud", BRONZE));
        p.Part("IMPELLER-BLADE", new MeshBuilder().Box(new(70, 100, 8), Matrix4x4.Identity).Build("blade", BRONZE));
        var impeller = p.Assembly("IMPELLER-ASSY");
        p.Place(impeller, "IMPELLER-HUB_1", "IMPELLER-HUB", new InstanceRecord(""));
        p.Place(impeller, "IMPELLER-SHROUD_1", "IMPELLER-SHROUD", new InstanceRecord(""));
        for (int i = 0; i < 7; i++)
        {
            // The blade is first pitched 25 degrees about its own radial axis and then carried
            // round the shaft. With the factors swapped, the pitch would be about the fixed y axis
            // and the blades would no longer match one another.
            var turn = Place.AboutX(360f / 7 * i);
            p.Place(impeller, $"IMPELLER-BLADE_{i + 1}", "IMPELLER-BLADE",
                new InstanceRecord("").At(Vector3.Transform(new Vector3(0, 115, 0), turn)).Rotated(turn * Place.AboutY(25)));
        }
        p.Part("PIPE-FLANGE-DN150", new MeshBuilder().Tube(80, 140, 25, 40, Matrix4x4.Identity).Build("flange", CAST_IRON));
        var casing = p.Assembly("CASING-ASSY");
        p.Place(casing, "VOLUTE-CASING_1", "VOLUTE-CASING", new InstanceRecord(""));
        p.Place(casing, "CASING-COVER_1", "CASING-COVER", new InstanceRecord(""));
        p.Place(casing, "IMPELLER-ASSY_1", "IMPELLER-ASSY", new InstanceRecord(""));
        for (int i = 0; i < 12; i++)
        {
            // 12 bolts at 30 degrees close the circle at radius 230, inside the cover's 250, with
            // their heads on the cover's outer face at x = -150.
            var turn = Place.AboutX(30f * i);
            p.Place(casing, $"COVER-BOLT_{i + 1:00}", "BOLT-ASSY-M12",
                new InstanceRecord("").At(new Vector3(-150, 0, 0) + Vector3.Transform(new Vector3(0, 230, 0), turn)).Rotated(turn * Place.AboutZ(90)));
        }
        p.Place(casing, "SUCTION-FLANGE_1", "PIPE-FLANGE-DN150", new InstanceRecord("").At(new(100, 0, 0)).Rotated(alongX));
        for (int i = 0; i < 8; i++)
        {
            // The half step of 22.5 degrees keeps bolts off the vertical and horizontal centre
            // lines. The turn of -90 about z points the heads to +x, the outer side of this
            // flange, opposite to the cover bolts.
            var turn = Place.AboutX(45f * i + 22.5f);
            p.Place(casing, $"SUCTION-FLANGE-BOLT_{i + 1}", "BOLT-ASSY-M16",
                new InstanceRecord("").At(new Vector3(125, 0, 0) + Vector3.Transform(new Vector3(0, 112, 0), turn)).Rotated(turn * Place.AboutZ(-90)));
        }
        p.Place(casing, "DISCHARGE-FLANGE_1", "PIPE-FLANGE-DN150", new InstanceRecord("").At(new(0, 420, 140)));
        for (int i = 0; i < 8; i++)
        {
            // This circle lies around the vertical nozzle, so the offset starts along x and turns
            // about y. The bolts need no rotation because their axis is already +y.
            var turn = Place.AboutY(45f * i + 22.5f);
            p.Place(casing, $"DISCHARGE-FLANGE-BOLT_{i + 1}", "BOLT-ASSY-M16",
                new InstanceRecord("").At(new Vector3(0, 445, 140) + Vector3.Transform(new Vector3(112, 0, 0), turn)));
        }
        p.Place(p.Root, "CASING-ASSY_1", "CASING-ASSY", new InstanceRecord("").At(new(620, AXIS, 0)));

        // Pipework.
        p.Part("SUCTION-PIPE-SPOOL", new MeshBuilder().Tube(75, 82, 400, 32, Place.Turn(alongX, Vector3.Zero)).Build("pipe", PAINTED_GREY));
        p.Part("DISCHARGE-PIPE-SPOOL", new MeshBuilder().Tube(75, 82, 300, 32, Matrix4x4.Identity).Build("pipe", PAINTED_GREY));
        p.Part("PIPE-SUPPORT", new MeshBuilder().Box(new(80, 300, 80), Place.At(0, 150, 0)).Box(new(200, 20, 200), Place.At(0, 10, 0)).Build("stand", PAINTED_GREY));
        // The pipework repeats the casing's figures in root coordinates: 620 + 125 = 745 is the
        // outer face of the suction flange, and another flange thickness of 25 gives 770 for the
        // pipe. The discharge side climbs in the same way, from 445 to 470 above the axis.
        p.Place(p.Root, "SUCTION-PIPE-FLANGE_1", "PIPE-FLANGE-DN150", new InstanceRecord("").At(new(745, AXIS, 0)).Rotated(alongX));
        p.Place(p.Root, "SUCTION-PIPE_1", "SUCTION-PIPE-SPOOL", new InstanceRecord("").At(new(770, AXIS, 0)));
        p.Place(p.Root, "PIPE-SUPPORT_1", "PIPE-SUPPORT", new InstanceRecord("").At(new(1000, 40, 0)));
        p.Place(p.Root, "DISCHARGE-PIPE-FLANGE_1", "PIPE-FLANGE-DN150", new InstanceRecord("").At(new(620, AXIS + 445, 140)));
        p.Place(p.Root, "DISCHARGE-PIPE_1", "DISCHARGE-PIPE-SPOOL", new InstanceRecord("").At(new(620, AXIS + 470, 140)));

        // Nameplate: a unit-sized plate placed with a uniform scale.
        p.Part("NAMEPLATE", new MeshBuilder().Box(new(1.2f, 0.7f, 0.02f), Matrix4x4.Identity).Build("plate", BRASS));
        // The scale of 100 turns the 1.2 by 0.7 by 0.02 plate into 120 by 70 by 2 mm.
        p.Place(p.Root, "NAMEPLATE_1", "NAMEPLATE", new InstanceRecord("").At(new(620, 330, -300)).Scaled(100f));
        return d;
    }

    /// <summary>
    /// Adds the parts and the assembly for one size under keys built from it. Call it once per
    /// size, as a second call would add the same keys again. Other code refers to the result as
    /// BOLT-ASSY-M followed by the size.
    /// </summary>
    private static void BoltAssembly(StructureBuilder p, int size)
    {
        float d = size;
        // Size 20 takes the default arm, and so would any size not listed, with a length of 120.
        float length = size switch { 8 => 40, 12 => 60, 16 => 70, _ => 120 };
        // Equal radii and 6 segments make the head a hexagonal prism. The shank is moved down by
        // its length so that it ends at y = 0, under the head.
        p.Part($"HEX-BOLT-M{size}",
            new MeshBuilder().Frustum(0.95f * d, 0.95f * d, 0.65f * d, 6, Matrix4x4.Identity, smooth: false)
                .Cylinder(d / 2, length, 12, Place.At(0, -length, 0)).Build("bolt", ZINC));
        p.Part($"WASHER-M{size}", new MeshBuilder().Tube(0.55f * d, 1.05f * d, 0.15f * d, 16, Matrix4x4.Identity).Build("washer", ZINC));
        p.Part($"HEX-NUT-M{size}", new MeshBuilder().Frustum(0.95f * d, 0.95f * d, 0.8f * d, 6, Matrix4x4.Identity, smooth: false).Build("nut", ZINC));
        var bolt = p.Assembly($"BOLT-ASSY-M{size}");
        p.Place(bolt, $"HEX-BOLT-M{size}_1", $"HEX-BOLT-M{size}", new InstanceRecord(""));
        // The washer is 0.15 d thick and lowered by that amount, so its top touches the head at y
        // = 0.
        p.Place(bolt, $"WASHER-M{size}_1", $"WASHER-M{size}", new InstanceRecord("").At(new(0, -0.15f * d, 0)));
        // The nut sits 0.3 d above the shank's end, leaving that much thread showing. For M20 it
        // reaches from -114 to -98 on a shank that ends at -120.
        p.Place(bolt, $"HEX-NUT-M{size}_1", $"HEX-NUT-M{size}", new InstanceRecord("").At(new(0, -length + 0.3f * d, 0)));
    }

    // ---------------------------------------------------------------- guard panel (textured, version 2)

    public const string PANEL_MATERIAL = "Perforated Hazard Sheet";

    /// <summary>
    /// Version 2 is the lowest version whose layout has both texture coordinates and map files,
    /// which this model needs. It stores no flag words, so the writer works from the implied ones.
    /// </summary>
    public static ModelDocument BuildGrillePanel()
    {
        var p = new StructureBuilder("GUARD-PANEL-ASSY", version: 2, units: 1f);
        var d = p.Document;
        d.AddMaterial(PANEL_MATERIAL, new MaterialRecord
        {
            Diffuse = new(1, 1, 1),
            Shininess = 12,
            MapFiles = new List<MapFileRecord>
            {
                new("Texture", "hazard_stripes.png", SampleImages.HazardStripes(128)),
                new("TextureAlpha", "perforation_mask.png", SampleImages.PerforationMask(128, 8)),
            },
        });
        d.AddMaterial(PAINTED_GREY, new MaterialRecord { Diffuse = new(0.45f, 0.47f, 0.5f), Shininess = 8 });
        p.Part("GUARD-PANEL",
            new MeshBuilder().Box(new(600, 400, 3), Matrix4x4.Identity).Build("sheet", PANEL_MATERIAL),
            new MeshBuilder()
                .Box(new(640, 20, 20), Place.At(0, 210, 0)).Box(new(640, 20, 20), Place.At(0, -210, 0))
                .Box(new(20, 400, 20), Place.At(310, 0, 0)).Box(new(20, 400, 20), Place.At(-310, 0, 0))
                .Build("frame", PAINTED_GREY));
        // The frame reaches 210 + 10 = 220 below the panel's centre, so this height puts its lower
        // edge at y = 0.
        p.Place(p.Root, "GUARD-PANEL_1", "GUARD-PANEL", new InstanceRecord("").At(new(0, 220, 0)));
        return d;
    }

    // ---------------------------------------------------------------- point scan

    public static ModelDocument BuildPointScan()
    {
        // One unit is 1000 mm, so the coordinates below are in metres.
        var p = new StructureBuilder("SITE-SCAN", version: 3, units: 1000f);
        // The fixed seed makes the scan repeatable. One generator runs through the four tiles and
        // each point takes three numbers, for x, z and then y, so adding, dropping or reordering a
        // draw changes the points that follow.
        var random = new SampleRandom(20240611);
        var meshes = new List<MeshObjectRecord>();
        for (int tile = 0; tile < 4; tile++)
        {
            const int COUNT = 5000;
            var points = new Vector3[COUNT];
            var colours = new Vector4[COUNT];
            for (int i = 0; i < COUNT; i++)
            {
                // A trench 1.2 m wide across ground that rises gently; metres.
                float x = tile * 2.5f + random.Next() * 2.5f;
                // z lies in [-3, 3); with x covering 2.5 per tile, the four tiles make a strip 10
                // m long and 6 m wide.
                float z = random.Next() * 6f - 3f;
                float ground = 0.15f * MathF.Sin(x * 0.8f) + 0.05f * z;
                // Points within 0.6 of the centre line drop 0.9 to the trench floor. Both branches
                // draw one number, so the sequence advances equally on either side.
                float y = MathF.Abs(z) < 0.6f ? ground - 0.9f + 0.05f * random.Next() : ground + 0.02f * random.Next();
                points[i] = new Vector3(x, y, z);
                // Maps heights from -1 to 0.3 onto 0 to 1. Heights can run from about -1.08 in the
                // trench to about 0.32 on the bank, so both limits of the clamp are used. A height
                // of -0.35 gives t = 0.5 and the colour (0.55, 0.475, 0.35).
                float t = Math.Clamp((y + 1f) / 1.3f, 0f, 1f);
                colours[i] = new Vector4(0.35f + 0.4f * t, 0.3f + 0.35f * t, 0.25f + 0.2f * t, 1f);
            }
            // Without indices or normals the derived flag word is 1 + 8 = 9: positions and
            // colours, no faces. The document registers no materials, so its details section holds
            // the model table alone.
            meshes.Add(new MeshObjectRecord { Name = $"scan_{tile}", Material = "", Vertices = points, Colours = colours });
        }
        p.Part("SCAN-POINTS", meshes.ToArray());
        p.Place(p.Root, "SCAN-POINTS_1", "SCAN-POINTS", new InstanceRecord(""));
        return p.Document;
    }

    // ---------------------------------------------------------------- bracket with a stress texture

    public static ModelDocument BuildStressBracket()
    {
        // Version 3 is required for the vertex colours, since the writer leaves them out of older
        // versions.
        var p = new StructureBuilder("BRACKET-FEA", version: 3, units: 1f);
        // Triangle meshes are drawn with their material's texture, not their vertex colours: the stress picks its
        // colour from a ramp texture through each vertex's texture coordinate (the colours stay in the file too).
        p.Document.AddMaterial("Result Surface", new MaterialRecord
        {
            Diffuse = new(1, 1, 1),
            Shininess = 5,
            MapFiles = new List<MapFileRecord> { new("Texture", "stress_ramp.png", SampleImages.StressRamp(256)) },
        });
        // The two plates meet along the line x = 0, y = 0, which the distance below is measured
        // from.
        var mesh = new MeshBuilder()
            .Box(new(200, 12, 120), 16, Place.At(100, 6, 0))
            .Box(new(12, 160, 120), 16, Place.At(6, 80, 0))
            .Build("bracket", "Result Surface");
        // Stress is highest in the inside corner and falls off with distance: blue (low) to red (high).
        var colours = new Vector4[mesh.Vertices!.Length];
        // Colours and texture coordinates need one entry per vertex in vertex order, so both
        // arrays take the built mesh's vertex count.
        var uvs = new Vector2[mesh.Vertices.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var v = mesh.Vertices[i];
            // The distance ignores z, so the stress is constant across the width. It is 1 at the
            // corner line, 0.5 at 110 mm and about 0.09 at the far end of the 200 mm plate.
            float s = Math.Clamp(1f - MathF.Sqrt(v.X * v.X + v.Y * v.Y) / 220f, 0f, 1f);
            colours[i] = new Vector4(s, 0.5f, 1f - s, 1f);
            // The same value s drives both the colour and u, while v stays at mid-height of the
            // ramp image. At s = 0.5 the coordinate is (0.5, 0.5).
            uvs[i] = new Vector2(s, 0.5f);
        }
        mesh.Colours = colours;
        mesh.UVs = uvs;
        p.Part("BRACKET", mesh);
        p.Place(p.Root, "BRACKET_1", "BRACKET", new InstanceRecord(""));
        return p.Document;
    }

    // ---------------------------------------------------------------- large model

    public static ModelDocument BuildLargeRig()
    {
        // Each disc is an object and a model of its own rather than one part placed 64 times, so
        // the full triangle count is really stored in the file.
        var p = new StructureBuilder("ROTOR-RIG", version: 3, units: 1f);
        p.Document.AddMaterial(STEEL, new MaterialRecord { Diffuse = new(0.72f, 0.73f, 0.75f), Specular = new(1, 1, 1), SpecularIntensity = 800, Shininess = 60 });
        p.Document.AddMaterial(BRONZE, new MaterialRecord { Diffuse = new(0.72f, 0.45f, 0.2f), Shininess = 40 });
        // 64 discs of 256 x 32 quads: 16,384 triangles each, 1,048,576 in all.
        for (int i = 0; i < 64; i++)
        {
            string key = $"ROTOR-DISC-{i + 1:00}";
            // The major radius differs for every disc, while the minor radius repeats every 8. For
            // i = 13 they are 206 and 40, the disc is bronze, and its key is ROTOR-DISC-14.
            float major = 180 + 2 * i, minor = 30 + (i % 8) * 2;
            p.Part(key, new MeshBuilder().Torus(major, minor, 256, 32, Matrix4x4.Identity).Build("disc", i % 2 == 0 ? STEEL : BRONZE));
            // Lays the discs out in 8 columns and 8 rows. The division i / 8 is between integers
            // and gives the row, so i = 13 lands in column 5, row 1, at (2500, 0, 500).
            p.Place(p.Root, key + "_1", key, new InstanceRecord("").At(new((i % 8) * 500f, 0, (i / 8) * 500f)));
        }
        return p.Document;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Adds objects, models and instances to a document; the root object comes first in the object table.</summary>
    private sealed class StructureBuilder
    {
        public StructureBuilder(string rootName, byte version, float units)
        {
            Document = new ModelDocument { Version = version, RootName = rootName, Units = units };
            // The root object's key is the same text as the document's RootName, which ties the
            // two together.
            Root = Document.AddObject(rootName);
        }

        public ModelDocument Document { get; }
        public ObjectRecord Root { get; }

        /// <summary>
        /// Enters the object and its meshes under the same key, the link between the two tables. A
        /// part gets no children of its own here.
        /// </summary>
        public void Part(string objectKey, params MeshObjectRecord[] meshes)
        {
            Document.AddObject(objectKey);
            Document.AddModel(objectKey, meshes);
        }

        /// <summary>
        /// An assembly has no model entry; its content comes from passing the returned record to
        /// Place as the parent.
        /// </summary>
        public ObjectRecord Assembly(string objectKey) => Document.AddObject(objectKey);

        /// <summary>
        /// Instances from all parents share one table, so a key has to be unique in the whole
        /// document and not just under its parent. The order of calls sets both the instance order
        /// and the child order in the file.
        /// </summary>
        public void Place(ObjectRecord parent, string instanceKey, string objectKey, InstanceRecord instance)
        {
            // Replaces whatever object name the caller gave the record, so objectKey alone decides
            // what is placed.
            instance.ObjectName = objectKey;
            Document.AddInstance(instanceKey, instance);
            parent.Children.Add(instanceKey);
        }
    }

    /// <summary>A small xorshift generator, so that the samples are the same on every run and platform.</summary>
    private sealed class SampleRandom(uint seed)
    {
        /// <summary>
        /// A zero state would stay zero for good, because shifting and XOR-ing zero gives zero, so
        /// seed 0 becomes 1.
        /// </summary>
        private uint _state = seed == 0 ? 1u : seed;

        /// <summary>A float in [0, 1).</summary>
        public float Next()
        {
            // The left shift drops bits beyond 32, and the three steps must keep their order for
            // the sequence to stay the same. Seed 1 becomes 8193 after the first two steps and
            // 270369 after the third.
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // Keeps the top 24 bits, which a float holds exactly, and divides by 2 to the 24th, so
            // the largest result stays below 1. Converting all 32 bits could round up to 1. State
            // 270369 gives 1056 / 16777216, about 0.00006.
            return (_state >> 8) / 16777216f;
        }
    }
}
