using System.Numerics;
using App.Tests.AR;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.Inspect;
using XR.MaterialChange;

namespace App.Tests.Inspect;

/// <summary>The sample pump placed in the AR scene, with taps on its parts and on the mode panels' controls.</summary>
internal sealed class PumpRig : IDisposable
{
    public readonly ARSceneRig Rig = new();
    public readonly SceneObject Pump;

    public PumpRig(Action<ARSceneRig>? before = null)
    {
        before?.Invoke(Rig);
        Rig.Look(ARSceneRig.FloorView.From, ARSceneRig.FloorView.At);
        Pump = Rig.LoadSample(SampleContent.Pump);
        Rig.Enter(ARMode.ARFModelViewer, Pump);
        Rig.UntilTracking();
        Rig.AimAtPlane(ARSceneRig.FloorView);
        Rig.Tap(Rig.ScreenCentre);
        Assert.True(Rig.Models.ModelInteractionAvailable);
        // closer, so that single parts are large enough to tap
        var centre = Helpers.GetCompoundBounds(Pump).Center;
        Rig.Look(centre + new Vector3(-0.25f, 0.45f, -0.9f) * Helpers.GetCompoundBounds(Pump).Extents.Length(), centre);
        Rig.Steps.Frames(2);
        // the UI takes its pointers from the touch service, as in the window
        var engine = Rig.Host.Engine;
        EventSystem.Current!.PointerSource = new DeviceUIInput(engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
            engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
    }

    public T Mode<T>() where T : InteractionMode => ARCommonManager.Instance!.InteractionModes.OfType<T>().Single();

    /// <summary>Makes a mode current by tapping its toolbar toggle.</summary>
    public T Choose<T>() where T : InteractionMode
    {
        var mode = Mode<T>();
        TapUI(mode.LinkedToggle!.Transform);
        Assert.Same(mode, ModelInteractionManager.Instance!.CurrentInteractionMode);
        return mode;
    }

    public void TapUI(Transform control)
    {
        var rect = (RectTransform)control;
        Assert.True(rect.SceneObject.ActiveInHierarchy, rect.Name + " is not shown");
        Rig.Tap(rect.WorldRect.Center);
    }

    public void TapUI(SceneObject control) => TapUI(control.Transform);

    /// <summary>The mesh object a tap at the screen point hits, with its part (the parent).</summary>
    public SceneObject? HitAt(Vector2 screen)
    {
        var camera = Rig.Models.ARCamera!;
        return Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, Physics.DEFAULT_RAYCAST_LAYERS) ? hit.SceneObject : null;
    }

    /// <summary>A screen point over the model's parts, each a different part: the centres of the renderers' boxes that a tap hits on their own part.</summary>
    public List<(Vector2 Screen, SceneObject Part)> PartPoints(int count)
    {
        var camera = Rig.Models.ARCamera!;
        var list = new List<(Vector2, SceneObject)>();
        foreach (var renderer in Pump.GetComponentsInChildren<MeshRenderer>())
        {
            var p = camera.WorldToScreenPoint(renderer.Bounds.Center);
            var screen = new Vector2(p.X, p.Y);
            if (p.Z <= 0 || screen.Y < 600 || screen.Y > 1800 || screen.X < 50 || screen.X > 1030) continue;
            var hit = HitAt(screen);
            if (hit == null || !ReferenceEquals(hit, renderer.SceneObject)) continue;
            var part = hit.Transform.Parent!.SceneObject;
            if (list.Any(e => ReferenceEquals(e.Item2, part))) continue;
            list.Add((screen, part));
            if (list.Count == count) break;
        }
        Assert.True(list.Count == count, $"only {list.Count} tappable parts in view");
        return list;
    }

    public static MaterialMode ModeOf(SceneObject part) => part.GetComponent<MaterialChanger>()?.CurrentMaterialMode ?? MaterialMode.Original;

    public void Dispose() => Rig.Dispose();
}
