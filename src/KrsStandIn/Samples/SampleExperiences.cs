using System.IO.Compression;
using System.Text;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>The experience packages of the sample pump that its players read: its part groups, an animation, a snapshot sequence and live-data displays.</summary>
public static class SampleExperiences
{
    public static readonly Guid PumpGroupsId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f601");
    public const string PUMP_GROUPS_NAME = "Pump Groups";
    public const string PUMP_GROUPS_TYPE = "Groups";
    public const string PUMP_GROUPS_FILE = "pump-groups.exp";

    /// <summary>The pump's parts in four groups by their names; the pedestal and the shaft are left to "Everything Else".</summary>
    public const string PUMP_GROUPS_XML = """
        <?xml version="1.0" encoding="utf-8"?>
        <Groups title="Pump groups">
          <Group name="Drive" description="The motor and the coupling with its guard">
            <Group_List>
              <instance name="MOTOR-ASSY_*" />
              <instance name="COUPLING-*" />
            </Group_List>
          </Group>
          <Group name="Pump End" description="The casing with the impeller and the bearing housings">
            <Group_List>
              <instance name="CASING-ASSY_?" />
              <instance name="BEARING-HOUSING_*" />
            </Group_List>
          </Group>
          <Group name="Baseplate" description="The baseplate">
            <Group_List>
              <instance name="BASEPLATE_1" />
            </Group_List>
          </Group>
        </Groups>
        """;

    public static readonly Guid PumpAnimationId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f602");
    public const string PUMP_ANIMATION_NAME = "Guard Removal";
    public const string PUMP_ANIMATION_TYPE = "Animation";
    public const string PUMP_ANIMATION_FILE = "pump-guard-removal.exp";
    public const int GUARD_FRAMES = 24;

    /// <summary>
    /// The coupling guard lifted 300 mm off the pump in one second of absolute frames; a second frameset lifts it
    /// and slides it 400 mm to the side.
    /// </summary>
    public static string PumpAnimationXml(float axisMillimetres)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Framesets count=\"2\" type=\"absolute\">\n");
        foreach (var (name, slide) in new[] { ("Lift Guard", 0f), ("Lift And Slide Guard", 400f) })
        {
            sb.Append($"  <Frameset name=\"{name}\" frame_count=\"{GUARD_FRAMES}\" num_instances=\"1\">\n    <Instance Name=\"COUPLING-GUARD_1\">\n");
            for (int i = 0; i < GUARD_FRAMES; i++)
            {
                float t = i / (float)(GUARD_FRAMES - 1);
                string x = (-40 + slide * t).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                string y = (axisMillimetres + 300 * t).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                sb.Append($"      <Frame num=\"{i}\" location=\"1 0 0 0 1 0 0 0 1 {x} {y} 0\" />\n");
            }
            sb.Append("    </Instance>\n  </Frameset>\n");
        }
        return sb.Append("</Framesets>\n").ToString();
    }

    public static readonly Guid PumpSnapshotsId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f603");
    public const string PUMP_SNAPSHOTS_NAME = "Guard Service Steps";
    public const string PUMP_SNAPSHOTS_TYPE = "Snapshots";
    public const string PUMP_SNAPSHOTS_FILE = "pump-service-steps.exp";
    /// <summary>Every part of the pump's prefix of eight characters before the instance path.</summary>
    public const string INSTANCE_PREFIX = "00000001";

    /// <summary>The pump's parts placed directly on its root, in the model's order.</summary>
    public static readonly string[] PumpTopLevelParts =
    {
        "BASEPLATE_1", "ANCHOR-BOLT_1", "ANCHOR-BOLT_2", "ANCHOR-BOLT_3", "ANCHOR-BOLT_4", "ANCHOR-BOLT_5", "ANCHOR-BOLT_6",
        "MOTOR-PEDESTAL_1", "MOTOR-ASSY_1", "COUPLING-ASSY_1", "COUPLING-GUARD_1", "GUARD-BOLT_1", "GUARD-BOLT_2", "GUARD-BOLT_3",
        "GUARD-BOLT_4", "BEARING-HOUSING_DE", "BEARING-HOUSING_NDE", "PUMP-SHAFT_1", "CASING-ASSY_1", "SUCTION-PIPE-FLANGE_1",
        "SUCTION-PIPE_1", "PIPE-SUPPORT_1", "DISCHARGE-PIPE-FLANGE_1", "DISCHARGE-PIPE_1", "NAMEPLATE_1",
    };

    private static readonly string[] GuardBolts = { "GUARD-BOLT_1", "GUARD-BOLT_2", "GUARD-BOLT_3", "GUARD-BOLT_4" };

    /// <summary>The stage pictures of the sequence: a thumbnail per stage and the picture in the first stage's details.</summary>
    public static readonly string[] PumpSnapshotImages = { "stage-1.png", "stage-2.png", "stage-3.png", "guard-bolts.png" };

    /// <summary>
    /// Three stages of taking the coupling guard off (millimetres, right-handed): the guard bolts out with the guard
    /// marked, the guard lifted 300 mm and drawn see-through, then the motor pulled back 300 mm and turned 15° with
    /// the coupling marked red and a bearing housing see-through. Each stage has an annotation with an anchor (the
    /// second in the older form) and the first and third one that is listed in the details.
    /// </summary>
    public static string PumpSnapshotsXml()
    {
        static string Part(string name, string extra = "") => $"      <instance name=\"{INSTANCE_PREFIX}{name}:\"{extra} />\n";
        static string Shown(IEnumerable<string> hidden, Func<string, string>? extra = null)
        {
            var sb = new StringBuilder("    <display_instances>\n");
            foreach (var name in PumpTopLevelParts)
                if (!hidden.Contains(name)) sb.Append(Part(name, extra?.Invoke(name) ?? ""));
            return sb.Append("    </display_instances>\n").ToString();
        }
        const string camera = "    <camera target=\"0,420,0\" eye=\"1500,1200,2000\" up_vector=\"0,1,0\" origin=\"0,0,0\" field_of_view=\"45\" />\n";
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<snapshots title=\"Coupling guard service\" description=\"Taking the coupling guard off the pump\">\n");

        xml.Append("  <snapshot name=\"Remove the guard bolts\" description=\"Undo the four bolts that hold the coupling guard to the baseplate.\" image=\"stage-1.png\" embedded_image=\"guard-bolts.png\">\n");
        xml.Append(camera);
        xml.Append(Shown(GuardBolts, name => name == "COUPLING-GUARD_1"
            ? " material=\"Guard Marked\" Kd=\"1 0.55 0\" Ks=\"0.5 0.5 0.5\" Ns=\"300\" Ps=\"30\" d=\"1\"" : ""));
        xml.Append("    <annotations>\n");
        xml.Append("      <annotation text=\"Guard bolts (4)\" position=\"260,620,-260\" Anchor=\"60,40,-70\" Size=\"20\" />\n");
        xml.Append("      <annotation text=\"Isolate the motor before work\" />\n");
        xml.Append("    </annotations>\n  </snapshot>\n");

        xml.Append("  <snapshot name=\"Lift the guard off\" description=\"Lift the guard straight up, clear of the coupling.\" image=\"stage-2.png\">\n");
        xml.Append(camera);
        xml.Append(Shown(GuardBolts, name => name == "COUPLING-GUARD_1" ? " translation=\"0,300,0\"" : ""));
        xml.Append("    <transparent_instances>\n" + Part("COUPLING-GUARD_1") + "    </transparent_instances>\n");
        xml.Append("    <annotation text=\"Lift straight up\" Position=\"-40,1000,0\" Anchor=\"-40,830,0\" />\n");
        xml.Append("  </snapshot>\n");

        xml.Append("  <snapshot name=\"Pull the motor back\" description=\"Slide the motor back on its pedestal to free the coupling.\" image=\"stage-3.png\">\n");
        xml.Append(camera);
        xml.Append(Shown(GuardBolts.Append("COUPLING-GUARD_1"), name => name switch
        {
            "MOTOR-ASSY_1" => " translation=\"-300,0,0\" orientation=\"0.9659258,0,0.2588190,0,1,0,-0.2588190,0,0.9659258\"",
            "COUPLING-ASSY_1" => " material=\"Coupling Marked\" Kd=\"0.9 0.1 0.1\"",
            _ => "",
        }));
        xml.Append("    <transparent_instances>\n" + Part("BEARING-HOUSING_DE") + "    </transparent_instances>\n");
        xml.Append("    <annotations>\n");
        xml.Append("      <annotation text=\"Motor moved back 300 mm\" position=\"-900,250,-350\">\n");
        xml.Append("        <font Name=\"Sans\" size=\"24\" RGB=\"0 0 0\" />\n");
        xml.Append("        <associations><association anchor_instance_name=\"MOTOR-ASSY_1\" anchor_instance_xyz=\"-750,420,0\" /></associations>\n");
        xml.Append("      </annotation>\n");
        xml.Append("    </annotations>\n  </snapshot>\n");
        return xml.Append("</snapshots>\n").ToString();
    }

    /// <summary>The snapshot package: the sequence and its pictures.</summary>
    public static byte[] PumpSnapshotsPackage()
    {
        var entries = new List<(string, byte[])> { ("snapshots.xml", new UTF8Encoding(false).GetBytes(PumpSnapshotsXml())) };
        for (int i = 0; i < PumpSnapshotImages.Length; i++)
            entries.Add((PumpSnapshotImages[i], MarkerImages.Textured(300 + i, i == 3 ? 320 : 160, i == 3 ? 200 : 120)));
        return Package(entries);
    }

    /// <summary>A package of named entries.</summary>
    public static byte[] Package(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        return buffer.ToArray();
    }

    public static readonly Guid PumpDataDisplayId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f604");
    public const string PUMP_DATA_DISPLAY_NAME = "Pump Monitoring IOTDataDisplay";
    public const string PUMP_DATA_DISPLAY_TYPE = "IOTDataDisplay";
    public const string PUMP_DATA_DISPLAY_FILE = "pump-monitoring.exp";

    /// <summary>
    /// A dial of the casing's pressure, a graph of the discharge flow, a table of the motor's winding temperatures
    /// and the status of the coupling, laid out around the pump at its own size (about 2 m long); offsets are in
    /// metres from each part's origin, the panels towards a viewer in front of the pump. The model is not occluded.
    /// </summary>
    public const string PUMP_DATA_DISPLAY_XML = """
        <?xml version="1.0" encoding="utf-8"?>
        <DataDisplay>
          <ShouldOccludeModel>false</ShouldOccludeModel>
          <DataDisplayInstances>
            <DialInstance>
              <Title>Casing Pressure (bar)</Title>
              <TargetComponent>CASING-ASSY_1:</TargetComponent>
              <ModelOffset>0.1,0.2,-0.2</ModelOffset>
              <DataOffset>0.7,0.3,-0.3</DataOffset>
              <MinValue>0</MinValue>
              <MaxValue>16</MaxValue>
              <NumberOfDialLabels>5</NumberOfDialLabels>
              <MinDialAngle>135</MinDialAngle>
              <MaxDialAngle>-135</MaxDialAngle>
            </DialInstance>
            <GraphInstance>
              <Title>Discharge Flow</Title>
              <TargetComponent>DISCHARGE-PIPE_1:</TargetComponent>
              <ModelOffset>0,0.15,0</ModelOffset>
              <DataOffset>0,0.45,-0.3</DataOffset>
              <NumberOfXPoints>8</NumberOfXPoints>
              <NumberOfYPoints>4</NumberOfYPoints>
              <XAxisLabel>t</XAxisLabel>
              <YAxisLabel> l/s</YAxisLabel>
              <YLabelBeforeValue>false</YLabelBeforeValue>
            </GraphInstance>
            <TableInstance>
              <Title>Motor Windings (°C)</Title>
              <TargetComponent>MOTOR-ASSY_1:</TargetComponent>
              <ModelOffset>0,0.2,-0.1</ModelOffset>
              <DataOffset>-0.3,0.55,-0.3</DataOffset>
              <ColumnLabels><Label>Now</Label><Label>Max</Label></ColumnLabels>
              <RowLabels><Label>U</Label><Label>V</Label><Label>W</Label></RowLabels>
            </TableInstance>
            <TextDisplayInstance>
              <Title>Coupling</Title>
              <TargetComponent>COUPLING-ASSY_1:</TargetComponent>
              <ModelOffset>0,0,-0.15</ModelOffset>
              <DataOffset>0.3,0.05,-0.6</DataOffset>
              <Description>Flexible jaw coupling between the motor and the pump shaft</Description>
              <PartStatus>Online</PartStatus>
            </TextDisplayInstance>
          </DataDisplayInstances>
        </DataDisplay>
        """;

    /// <summary>A package of named text entries.</summary>
    public static byte[] Package(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var writer = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
                writer.Write(text);
            }
        return buffer.ToArray();
    }

    /// <summary>Writes the pump's packages into the folder.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        GeneratedFiles.WritePackage(folder, PUMP_GROUPS_FILE, () => Package(("Groups.xml", PUMP_GROUPS_XML)));
        GeneratedFiles.WritePackage(folder, PUMP_ANIMATION_FILE, () => Package(("animation.xml", PumpAnimationXml(SampleContent.PUMP_AXIS_MILLIMETRES))));
        GeneratedFiles.WritePackage(folder, PUMP_SNAPSHOTS_FILE, PumpSnapshotsPackage);
        GeneratedFiles.WritePackage(folder, PUMP_DATA_DISPLAY_FILE, () => Package(("dataDisplay.xml", PUMP_DATA_DISPLAY_XML)));
    }
}
