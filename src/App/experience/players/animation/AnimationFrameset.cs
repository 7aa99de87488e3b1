/*
 * Groups the parts that move together in one animation and passes a frame number on to each of
 * them. AnimationDefinition selects the frameset and calls PlayAnimation between setting the model
 * to rest and restoring its place.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace RW_Animation;

/// <summary>One alternative animation: its frames of its animated parts.</summary>
public sealed class AnimationFrameset
{
    [XmlAttribute("name")] public string? Name { get; set; }
    [XmlAttribute("frame_count")] public int FrameCount { get; set; }
    [XmlAttribute("num_instances")] public int InstancesCount { get; set; }
    [XmlElement("Instance")] public List<AnimatedNode> AnimationNodes { get; set; } = new();

    [XmlIgnore] public int LastPlayedFrame { get; set; }

    public void PlayAnimation(int frame, bool absolute)
    {
        // Kept per frameset, so that selecting it again shows the frame it was left on.
        LastPlayedFrame = frame;
        foreach (var node in AnimationNodes) node.EvaluateCurve(frame, absolute);
    }
}
