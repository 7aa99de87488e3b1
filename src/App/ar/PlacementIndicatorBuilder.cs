/*
 * Assembles the placement footprint in code and links its parts to PlacementIndicatorBehaviour and
 * ScalableArrowBehaviour. The visible parts hang under Lift, which SetDimensions raises, leaving
 * the root free to take the pose of the plane hit. Borders and corners get their place and scale
 * only from SetDimensions, so it runs after all the fields are filled. The result is inactive
 * until PlaceOnPlaneBehaviour finds a plane.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.AR;

using static ARMeshes;
using static ARSceneBuilder;

/// <summary>The footprint indicator of centre-view placement: a filled square with its borders and corners, and the arrow of the model's facing.</summary>
internal static class PlacementIndicatorBuilder
{
    internal static PlacementIndicatorBehaviour Build(Transform parent)
    {
        var obj = SceneObject.Create("Placement Indicator", parent);
        var indicator = obj.AddComponent<PlacementIndicatorBehaviour>();
        var lift = SceneObject.Create("Lift", obj.Transform).Transform;
        var edge = new Material(BuiltinShaders.UnlitTransparent) { Color = IndicatorColour };
        var fill = new Material(BuiltinShaders.UnlitTransparent) { Color = IndicatorFill, DoubleSided = true };
        // One mesh serves all eight border and corner parts; each is stretched by its own
        // transform.
        var box = Box();
        indicator._liftParent = lift;
        indicator._centreObject = Part("Centre", lift, Quad(), fill);
        indicator._borderTop = Part("Border Top", lift, box, edge);
        indicator._borderBottom = Part("Border Bottom", lift, box, edge);
        indicator._borderLeft = Part("Border Left", lift, box, edge);
        indicator._borderRight = Part("Border Right", lift, box, edge);
        indicator._cornerTopLeft = Part("Corner Top Left", lift, box, edge);
        indicator._cornerTopRight = Part("Corner Top Right", lift, box, edge);
        indicator._cornerBottomLeft = Part("Corner Bottom Left", lift, box, edge);
        indicator._cornerBottomRight = Part("Corner Bottom Right", lift, box, edge);

        var arrowObj = SceneObject.Create("Arrow", lift);
        var arrow = arrowObj.AddComponent<ScalableArrowBehaviour>();
        var arrowParent = SceneObject.Create("Arrow Parent", arrowObj.Transform).Transform;
        arrow._arrowParent = arrowParent;
        arrow._arrowShaft = Part("Arrow Shaft", arrowParent, ShaftBox(), edge);
        // A copy of the edge material, so that double-sided drawing applies to the head alone.
        arrow._arrowHead = Part("Arrow Head", arrowParent, Head(), new Material(edge) { DoubleSided = true });
        indicator._arrow = arrow;

        // Starting size: borders sit 0.265 from the centre (0.25 + 0.015), and the arrow shows
        // because 0.5 exceeds 4 × 0.03.
        indicator.SetDimensions(0.5f, 0.5f, 0.03f);
        obj.SetActive(false);
        return indicator;
    }
}
