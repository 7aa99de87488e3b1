/*
 * Gives the animation tests a small scene, a parsed animation and a player ready to step. The
 * constructor builds the parent chain, reads the XML, binds the model and loads the definition, in
 * that order, then steps once. Tests drive Player and Steps and read the outcome from Arm and from
 * Frames, which collects the frame numbers the player reports.
 */
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Pelorin.Animation;
using RW_Animation;
using XR.External;

namespace App.Tests.Experiences.Players;

/// <summary>A model with an arm part under a parent and a grandparent, and the animation player on a fixed 60 Hz clock.</summary>
internal sealed class AnimationRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public StepRig Steps { get; }
    public AnimationPlaybackManager Player { get; }
    public Transform Model { get; }
    public Transform Arm { get; }
    public List<int> Frames { get; } = new();

    public AnimationRig(string xml)
    {
        Steps = StepRig.For(Host);
        Player = new SceneObject("Players").AddComponent<AnimationPlaybackManager>();
        var grandparent = new SceneObject("Placed").Transform;
        grandparent.Position = new Vector3(2, 0, 3);
        var parent = SceneObject.Create("Model Parent", grandparent).Transform;
        // The thousandth scale lets an absolute 100 mm read as 100 in the arm's local position,
        // though it is 0.1 in the world.
        parent.LocalScale = new Vector3(0.001f);
        Model = SceneObject.Create("PUMP", parent).Transform;
        Arm = SceneObject.Create("ARM", Model).Transform;
        var definition = ContentXml.Read<AnimationDefinition>(xml, out var error);
        Assert.True(definition != null, error);
        Player.UpdateModelTransformReferences(Model);
        Player.InitialiseAnimation(definition!);
        // The handler is added after the definition is loaded, so frame changes raised during
        // InitialiseAnimation are not in Frames.
        Player.CurrentFrameChanged += f => Frames.Add(f);
        Steps.Step();
    }

    /// <summary>A frame's twelve numbers: axes at rest and a translation along x in millimetres.</summary>
    public static string Location(float xMillimetres) => $"1 0 0 0 1 0 0 0 1 {xMillimetres} 0 0";

    /// <summary>
    /// Count is written as given and may differ from the framesets really present. Frame i of set f
    /// lies at x = 100 * i + 1000 * f, so frame 2 of set 1 is at 1200 and a position tells both
    /// numbers.
    /// </summary>
    public static string Animation(string type, int frames, int count = 1, int framesets = 1, string node = "ARM")
    {
        var sb = new StringBuilder($"<Framesets count=\"{count}\" type=\"{type}\">");
        for (int f = 0; f < framesets; f++)
        {
            sb.Append($"<Frameset name=\"Set {f}\" frame_count=\"{frames}\" num_instances=\"1\"><Instance Name=\"{node}\">");
            for (int i = 0; i < frames; i++) sb.Append($"<Frame num=\"{i}\" location=\"{Location(100 * i + 1000 * f)}\" />");
            sb.Append("</Instance></Frameset>");
        }
        return sb.Append("</Framesets>").ToString();
    }

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}
