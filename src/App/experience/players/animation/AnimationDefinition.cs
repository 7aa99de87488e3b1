using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace RW_Animation;

/// <summary>The animation file "animation.xml": framesets of recorded frames of named parts.</summary>
[XmlRoot("Framesets")]
public sealed class AnimationDefinition
{
    [XmlAttribute("count")] public int FramesetCount { get; set; }
    [XmlAttribute("type")] public string? FramesetType { get; set; }
    [XmlElement("Frameset")] public List<AnimationFrameset> AnimationFramesets { get; set; } = new();

    [XmlIgnore] public int SelectedFrameset { get; set; }
    [XmlIgnore] public Vector3 modelBuilderDefaultScale = new(0.001f);

    /// <summary>"absolute" in any letter case; any other type, or none, means relative frames.</summary>
    [XmlIgnore] public bool IsAbsolute => string.Equals(FramesetType, "absolute", StringComparison.OrdinalIgnoreCase);

    /// <summary>The framesets that are offered: the first "count" of the file (fewer when the file has fewer).</summary>
    [XmlIgnore] public IReadOnlyList<AnimationFrameset> OfferedFramesets => AnimationFramesets.Take(Math.Clamp(FramesetCount, 0, AnimationFramesets.Count)).ToList();

    /// <summary>
    /// Refuses what lies past the bounds: the framesets after the bound (and a "count" above it), and each frameset
    /// whose frame count, animated parts or frames of a part exceed theirs; the other framesets are kept.
    /// </summary>
    public void KeepWithinBounds()
    {
        const string file = LoadAnimationFile.ENTRY_NAME;
        if (!ContentBounds.Within(FramesetCount, ContentBounds.FRAMESETS, file, "count", "every frameset after the first " + ContentBounds.FRAMESETS))
            FramesetCount = ContentBounds.FRAMESETS;
        var kept = new List<AnimationFrameset>();
        foreach (var frameset in ContentBounds.Bounded(AnimationFramesets, ContentBounds.FRAMESETS, file, "Frameset"))
        {
            if (frameset == null) continue;
            string which = "the frameset \"" + OutsideText.Clean(frameset.Name) + "\"";
            frameset.AnimationNodes ??= new();
            bool within = ContentBounds.Within(frameset.FrameCount, ContentBounds.FRAMES, file, "frame_count", which)
                          && ContentBounds.Within(frameset.AnimationNodes.Count, ContentBounds.ANIMATED_PARTS, file, "Instance", which)
                          && frameset.AnimationNodes.All(n => n == null || ContentBounds.Within((n.AnimationFrames ??= new()).Count, ContentBounds.FRAMES, file, "Frame", which));
            if (within) kept.Add(frameset);
        }
        AnimationFramesets = kept;
    }

    public void SetupAnimations(Transform modelToAnimate)
    {
        foreach (var _ in SetupSteps(modelToAnimate)) { }
    }

    /// <summary>The set-up a part at a time, so that a caller can spread it over frames.</summary>
    public IEnumerable<int> SetupSteps(Transform modelToAnimate)
    {
        foreach (var frameset in OfferedFramesets)
        {
            Log.Info("Setting Up " + frameset.AnimationNodes.Count + " Animated Nodes");
            foreach (var node in frameset.AnimationNodes)
            {
                node.EstablishAnimation(modelToAnimate);
                yield return 1;
            }
        }
    }

    /// <summary>Works out every part's absolute frame poses from the file's numbers; touches no scene object, so it runs with the read.</summary>
    public void PrepareFrames()
    {
        foreach (var frameset in AnimationFramesets)
            foreach (var node in frameset.AnimationNodes)
                node?.PrepareFrames();
    }

    public string[] GetFramesetNames() => OfferedFramesets.Select(f => f.Name ?? "").ToArray();

    private AnimationFrameset? Selected => SelectedFrameset >= 0 && SelectedFrameset < AnimationFramesets.Count ? AnimationFramesets[SelectedFrameset] : null;

    public bool SelectFrameset(Transform? model, Transform? modelParent, int index)
    {
        var bracket = Bracket.Pre(model, modelParent, modelBuilderDefaultScale);
        foreach (var node in Selected?.AnimationNodes ?? new List<AnimatedNode>()) node.ResetNode();
        bracket.Post();
        SelectedFrameset = index;
        PlayFrameset(model, modelParent, Selected?.LastPlayedFrame ?? 0);
        return true;
    }

    /// <summary>Shows a frame of the selected frameset in the model's own coordinates; whether it is the last frame.</summary>
    public bool PlayFrameset(Transform? model, Transform? modelParent, int frame)
    {
        var frameset = Selected;
        if (frameset == null) return true;
        var bracket = Bracket.Pre(model, modelParent, modelBuilderDefaultScale);
        frameset.PlayAnimation(frame, IsAbsolute);
        bracket.Post();
        return frame >= frameset.FrameCount - 1;
    }

    public int GetFramesetFrameNumber() => Selected?.LastPlayedFrame ?? 0;

    /// <summary>
    /// Frames are evaluated with the model and its parent at rest: the parent detached at the model builder's scale,
    /// the model at the origin; both get their places back afterwards.
    /// </summary>
    private readonly struct Bracket
    {
        private readonly Transform? _model, _parent, _grandparent;
        private readonly (Vector3 P, Vector3 R, Vector3 S) _modelPose, _parentPose;

        private Bracket(Transform? model, Transform? parent)
        {
            _model = model;
            _parent = parent;
            _grandparent = parent.IfAlive()?.Parent;
            _modelPose = model == null ? default : (model.LocalPosition, model.LocalEulerAngles, model.LocalScale);
            _parentPose = parent == null ? default : (parent.LocalPosition, parent.LocalEulerAngles, parent.LocalScale);
        }

        public static Bracket Pre(Transform? model, Transform? parent, Vector3 builderScale)
        {
            var b = new Bracket(model, parent);
            if (parent != null)
            {
                parent.SetParent(null, true);
                parent.LocalPosition = Vector3.Zero;
                parent.LocalEulerAngles = Vector3.Zero;
                parent.LocalScale = builderScale;
            }
            if (model != null)
            {
                model.LocalPosition = Vector3.Zero;
                model.LocalEulerAngles = Vector3.Zero;
                model.LocalScale = Vector3.One;
            }
            return b;
        }

        public void Post()
        {
            if (_parent != null)
            {
                _parent.SetParent(_grandparent, false);
                (_parent.LocalPosition, _parent.LocalEulerAngles, _parent.LocalScale) = _parentPose;
            }
            if (_model != null) (_model.LocalPosition, _model.LocalEulerAngles, _model.LocalScale) = _modelPose;
        }
    }
}
