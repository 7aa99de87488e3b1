using System.IO.Compression;
using System.Text;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>The experience packages of the sample pump that its players read: its part groups and an animation.</summary>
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
        File.WriteAllBytes(Path.Combine(folder, PUMP_GROUPS_FILE), Package(("Groups.xml", PUMP_GROUPS_XML)));
        File.WriteAllBytes(Path.Combine(folder, PUMP_ANIMATION_FILE), Package(("animation.xml", PumpAnimationXml(SampleContent.PUMP_AXIS_MILLIMETRES))));
    }
}
