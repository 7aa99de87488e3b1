/*
 * Sets up what the AR scene needs to play snapshots and label them. BuildPlayer puts the playback
 * manager with its two materials on the given object, then creates a child that holds the
 * annotation manager, the label canvas and the inactive label from BuildLabelTemplate. A call adds
 * new components and materials each time, so it belongs once in a scene's construction.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_Annotations;
using XR;

namespace Pelorin.Snapshots;

/// <summary>
/// The snapshot player of the AR scene with its see-through and override materials, and the annotation manager
/// with its label template and the screen canvas the labels' boxes are drawn on.
/// </summary>
internal static class SnapshotsSceneBuilder
{
    public const int LABEL_CANVAS_SORTING_ORDER = 6;
    public const float LINE_WIDTH = 0.003f;
    private static readonly Color SeeThroughColour = new(0.75f, 0.82f, 0.9f, 0.22f);
    private static readonly Color LabelColour = new(1f, 1f, 1f, 0.92f);
    private static readonly Color LineColour = new(1f, 0.85f, 0.1f, 1f);

    public static void BuildPlayer(SceneObject players)
    {
        var player = players.AddComponent<SnapshotPlaybackManager>();
        player._transparentMaterial = new Material(BuiltinShaders.Transparent) { Name = "Snapshot See Through", Color = SeeThroughColour };
        player._materialToInstance = new Material(BuiltinShaders.Lit) { Name = "Snapshot Stage Material" };

        var obj = SceneObject.Create("Annotations", players.Transform);
        var manager = obj.AddComponent<AnnotationManager>();
        var canvas = UIFactory.CreateCanvas("Annotation Labels Canvas", UIKit.ReferenceResolution, 0.5f, LABEL_CANVAS_SORTING_ORDER);
        canvas.Transform.SetParent(obj.Transform, false);
        manager._labelCanvas = canvas;
        manager.annotationTemplate = BuildLabelTemplate(obj.Transform);
    }

    private static AnnotationViewModel BuildLabelTemplate(Transform parent)
    {
        var label = SceneObject.Create("Annotation Template", parent);
        // Switched off before any component is added, so the half-built template is never drawn.
        label.SetActive(false);
        var line = label.AddComponent<LineRenderer>();
        // The line's points are read in the label's own space, so the line follows when the label
        // moves or turns.
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = LINE_WIDTH;
        line.StartColor = line.EndColor = LineColour;
        // Disabled separately from the object: activating a label does not yet show its line.
        line.Enabled = false;
        var frame = SceneObject.Create("Label Frame", label.Transform);

        var box = UIFactory.CreateImage("Label Box", frame.Transform, new Vector2(160, 40), LabelColour);
        box.RaycastTarget = false;
        var layout = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 6, 6);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // The box takes its size from the text plus the padding: a text of 100 by 24 gives 120 by
        // 36. The 160 by 40 above is only a starting size.
        var fitter = box.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = UIFactory.CreateText("Label Text", box.Transform, "", SnapshotAnnotation.DEFAULT_FONT_SIZE, new Vector2(140, 30),
            Vector2.Zero, TextAnchor.MiddleCenter, Color.Black);
        text.SupportRichText = false;
        text.RaycastTarget = false;
        // Without wrapping, the preferred width is that of the longest line, and the box grows to
        // it.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var view = label.AddComponent<AnnotationViewModel>();
        // Despite the field's name this is the label box's rectangle, not that of the canvas.
        view._canvasRT = (RectTransform)box.Transform;
        view._text = text;
        return view;
    }
}
