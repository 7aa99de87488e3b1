/*
 * Ties a named part of the model to its recorded frames and poses it. PrepareFrames turns the
 * numbers into absolute poses and needs no scene object; EstablishAnimation finds the part and
 * stores its rest pose, and must succeed before EvaluateCurve or ResetNode has any effect.
 * Absolute frames use the prepared poses, relative ones are read from the text on each call.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace RW_Animation;

/// <summary>An animated part: found by name in the model; inert (never moved) when it is not there.</summary>
public sealed class AnimatedNode
{
    [XmlAttribute("Name")] public string? NodeName { get; set; }
    [XmlElement("Frame")] public List<AnimationFrame> AnimationFrames { get; set; } = new();

    [XmlIgnore] public Transform? node;
    [XmlIgnore] public Vector3 ResetPositionValue, ResetRotationValue, ResetScaleValue;
    /// <summary>
    /// Keyed by the frame's position in AnimationFrames, not by its FrameNumber; a frame that does
    /// not read has no entry.
    /// </summary>
    [XmlIgnore] public Dictionary<int, FrameData> FrameDataDictionary { get; } = new();

    public void EstablishAnimation(Transform modelToAnimate)
    {
        // A part that was found is not looked up again, so the rest pose is not overwritten by one
        // an animation has left behind.
        if (node != null) return;
        Log.Info("Looking for Node: " + NodeName);
        node = NodeName == "NULL"
            ? AssemblyManager.Instance.Root
            : Helpers.FindObject(modelToAnimate.SceneObject, NodeName ?? "").IfAlive()?.Transform;
        if (node == null) return;
        Log.Info("Found Node " + NodeName + " Node Instance");
        ResetPositionValue = node.LocalPosition;
        ResetRotationValue = node.LocalEulerAngles;
        ResetScaleValue = node.LocalScale;
        PrepareFrames();
    }

    private bool _framesPrepared;

    /// <summary>The absolute pose of every frame that reads, once; the worker does it with the file's read.</summary>
    public void PrepareFrames()
    {
        if (_framesPrepared) return;
        _framesPrepared = true;
        for (int i = 0; i < AnimationFrames.Count; i++)
        {
            var l = AnimationFrames[i].Values();
            if (l == null) continue;
            var e = Angles(l);
            FrameDataDictionary[i] = new FrameData(new Vector3(-e.X, -e.Y, e.Z), new Vector3(l[9], l[10], l[11]) / 1000f);
        }
    }

    /// <summary>The frame's rotation from its y and z axes (in the file's right-handed frame), as Euler angles in [0, 360).</summary>
    private static Vector3 Angles(float[] l)
    {
        // Identity axes, y = (0, 1, 0) and z = (0, 0, 1), give forward (0, 0, 1) and up (0, 1, 0),
        // hence no rotation.
        var forward = new Vector3(-l[6], -l[7], l[8]);
        var up = new Vector3(l[3], l[4], -l[5]);
        return MathX.ToEuler(MathX.LookRotation(forward, up));
    }

    public void EvaluateCurve(int frame, bool absolute)
    {
        if (node == null) return;
        if (absolute)
        {
            // A frame without a prepared pose leaves the part where the previous one put it.
            if (!FrameDataDictionary.TryGetValue(frame, out var data)) return;
            // These are world values, which is why AnimationDefinition puts the model and its
            // parent at rest around the call.
            node.Position = data.position;
            node.EulerAngles = data.eulerAngles;
            return;
        }
        if (frame < 0 || frame >= AnimationFrames.Count || AnimationFrames[frame].Values() is not { } l) return;
        var e = Angles(l);
        node.LocalEulerAngles = new Vector3(e.Y, e.X, e.Z);
        node.LocalPosition = new Vector3(l[9] / 1000f, l[10] / 1000f, -l[11] / 1000f);
    }

    public void ResetNode()
    {
        if (node == null) return;
        node.LocalPosition = ResetPositionValue;
        node.LocalEulerAngles = ResetRotationValue;
        node.LocalScale = ResetScaleValue;
    }
}
