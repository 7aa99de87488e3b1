using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Testing.Scenes;
using XR;
using XR.AR;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// What the AR view draws around a placed model, in a real window: the pump placed by a tap on the floor behind
/// the table, seen from in front of the table with occlusion switched on in the AR options by taps, has its lower
/// part hidden by the table (drawn whole, with its edge and legs), while the floor and the shadow before the
/// table show as they do with occlusion off; seen from behind, the pump stands in front of the table and is drawn
/// whole. The shadow under it covers its footprint, not the room.
/// </summary>
public class ARDrawingWindowTests
{
    private const int WIDTH = 960, HEIGHT = 540;
    private static readonly Vector3 BehindTable = new(0.3f, 0f, 2.45f);

    private static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static Texture2D Picture(DesktopHost host, string name)
    {
        Capture(host, name);
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    /// <summary>The occlusion toggle of the AR options switched by taps: the mode's toolbar toggle, the option's box, the toolbar toggle again.</summary>
    private static void SwitchOcclusion(SceneStage stage, bool on)
    {
        var options = InteractionARFOptions.Instance!;
        RoadSteps.TapMode(stage, options);
        Tap(stage, stage.Finger, options.OcclusionToggle!.TargetGraphic ?? (Component)options.OcclusionToggle);
        Assert.Equal(on, options.OcclusionToggle!.IsOn);
        Tap(stage, stage.Finger, options.LinkedToggle!);
        Assert.False(options.IsModeEnabled);
        stage.Steps.Frames(5);
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Over a grid of screen points on the pump (a ray through the point meets it), those where the room stands
    /// nearer than the pump (behind the table) and those where it does not (in sight): of each, how many differ
    /// between the two pictures.
    /// </summary>
    private static (int hidden, int hiddenAll, int seen, int seenAll) CompareOverPump(SceneStage stage, Camera camera, SceneObject pump, Texture2D a, Texture2D b)
    {
        int hidden = 0, hiddenAll = 0, seen = 0, seenAll = 0;
        var room = stage.Device.Room;
        for (int y = 90; y < HEIGHT - 4; y += 6)
        for (int x = 4; x < WIDTH; x += 6)
        {
            var ray = camera.ScreenPointToRay(new Vector2(x, y));
            if (!Physics.Raycast(ray, out var onPump) || onPump.Transform == null || !onPump.Transform.IsChildOf(pump.Transform)) continue;
            float roomAt = room.Raycast(ray, out var hit) ? hit.Distance : float.PositiveInfinity;
            bool differs = Difference(a.GetPixel32(x, y), b.GetPixel32(x, y)) > 40;
            if (roomAt < onPump.Distance - 0.05f) { hiddenAll++; if (differs) hidden++; }
            else if (roomAt > onPump.Distance + 0.05f) { seenAll++; if (differs) seen++; }
        }
        return (hidden, hiddenAll, seen, seenAll);
    }

    [WindowFact]
    public void A_pump_behind_the_table_is_hidden_by_it_and_one_in_front_is_drawn_whole_with_occlusion_on()
    {
        using var stage = SignedInWindow("ar-drawing", WIDTH, HEIGHT);
        var host = stage.Window!;
        var scene = new RoadScene("pump-behind-table", "the pump placed on the floor behind the table", s =>
        {
            var steps = new SceneSteps();
            steps.OpenGrid(s);
            steps.TapPump(s);
            steps.OpenViewer(s);
            steps.Add("look at the floor behind the table", () =>
            {
                s.Device.Camera.SetPose(new Vector3(2.2f, 1.5f, 2.45f), MathX.LookRotation(BehindTable - new Vector3(2.2f, 1.5f, 2.45f)));
                var placement = ARFModelManager.Instance!.PlaceOnPlaneBehaviour!;
                s.Steps.Until(() => s.Device.State == ARSessionState.SessionTracking && placement.Enabled && placement.CentreViewPlanePlacementValid,
                    "a plane under the centre of the view", 30);
            });
            steps.Add("tap the floor", () => RoadSteps.PlaceByTap(s));
            return steps;
        });
        Play(scene, stage, new Dictionary<string, string> { ["tap the floor"] = "ar-drawing-placed.png" });
        var models = ARFModelManager.Instance!;
        var pump = models.DisplayModel!;
        var camera = models.ARCamera!;
        var bounds = Helpers.GetCompoundBounds(pump);
        Assert.Equal(0f, bounds.Min.Y, 2);

        // the shadow lies under the pump: about its footprint, nowhere near the room's six metres
        var shadow = SceneObject.FindObjectsOfType<ARShadowPlane>().Single();
        Assert.True(shadow.SceneObject.ActiveInHierarchy);
        var shadowSize = new Vector2(shadow.Transform.LocalScale.X, shadow.Transform.LocalScale.Z);
        Assert.InRange(MathF.Max(shadowSize.X, shadowSize.Y), MathF.Max(bounds.Size.X, bounds.Size.Z) * 0.7f, 2.5f);
        Assert.InRange(MathF.Min(shadowSize.X, shadowSize.Y), MathF.Min(bounds.Size.X, bounds.Size.Z) * 0.7f, MathF.Max(bounds.Size.X, bounds.Size.Z));

        // from in front of the table, low enough that its top hides the pump's foot
        var look = new Vector3(bounds.Center.X, 0.45f, bounds.Center.Z);
        var eye = new Vector3(bounds.Center.X - 0.2f, 1.25f, -0.5f);
        RoadSteps.MoveCamera(stage, eye, look);
        stage.Steps.Frames(10);
        // both pictures after the AR options were opened and closed, so that the screen's panels stand alike
        SwitchOcclusion(stage, true);
        var on = Picture(host, "ar-drawing-front-occlusion-on.png");
        SwitchOcclusion(stage, false);
        var off = Picture(host, "ar-drawing-front-occlusion-off.png");

        var (hidden, hiddenAll, seen, seenAll) = CompareOverPump(stage, camera, pump, on, off);
        Assert.True(hiddenAll > 20 && seenAll > 20, $"{hiddenAll} points of the pump behind the table and {seenAll} in sight");
        Assert.True(hidden > hiddenAll * 0.8, $"{hidden} of {hiddenAll} points of the pump behind the table change with occlusion on");
        Assert.True(seen < seenAll / 10, $"{seen} of {seenAll} points of the pump in sight change with occlusion on");

        // the floor around the table, where no virtual content lies, is drawn alike (no stripes where the depth meets it)
        int floorChanged = 0, floorAll = 0;
        var changedAt = new List<string>();
        var room = stage.Device.Room;
        for (int i = 0; i <= 30; i++)
        for (int j = 0; j <= 15; j++)
        {
            var point = new Vector3(-2f + 4f * i / 30f, 0f, 0.5f + 2.5f * j / 15f);
            if (MathF.Abs(point.X) < 0.85f && point.Z > 0.65f && point.Z < 1.75f) continue; // under the table
            if (MathF.Abs(point.X - bounds.Center.X) < bounds.Extents.X + 0.4f && MathF.Abs(point.Z - bounds.Center.Z) < bounds.Extents.Z + 0.4f) continue;
            var p = Screen(camera, point);
            if (p.X < 2 || p.Y < 90 || p.X >= WIDTH - 2 || p.Y >= HEIGHT - 2) continue;
            var ray = camera.ScreenPointToRay(p);
            if (!room.Raycast(ray, out var hit) || hit.Surface.Kind != RoomSurfaceKind.Floor) continue;
            // an edge of the room within a few pixels keeps the depth picture's resolution there
            bool nearEdge = new[] { new Vector2(8, 0), new Vector2(-8, 0), new Vector2(0, 8), new Vector2(0, -8) }
                .Any(o => !room.Raycast(camera.ScreenPointToRay(p + o), out var h) || h.Surface != hit.Surface);
            if (nearEdge) continue;
            floorAll++;
            if (Difference(on.GetPixel32((int)p.X, (int)p.Y), off.GetPixel32((int)p.X, (int)p.Y)) > 12) { floorChanged++; changedAt.Add($"{point} at {p} {on.GetPixel32((int)p.X, (int)p.Y)} {off.GetPixel32((int)p.X, (int)p.Y)}"); }
        }
        Assert.True(floorAll > 40 && floorChanged == 0, $"{floorChanged} of {floorAll} floor points changed with occlusion on: " + string.Join("; ", changedAt));

        // the table stands on legs: a front leg is drawn in the camera picture where the floor would be
        var leg = Screen(camera, new Vector3(-0.7f + VirtualRoom.TABLE_LEG_INSET + VirtualRoom.TABLE_LEG / 2, 0.3f, 0.8f + VirtualRoom.TABLE_LEG_INSET + VirtualRoom.TABLE_LEG / 2));
        var floorBeside = Screen(camera, new Vector3(-0.7f + VirtualRoom.TABLE_LEG_INSET + VirtualRoom.TABLE_LEG / 2 - 0.25f, 0.0f, 0.4f));
        Assert.True(Difference(off.GetPixel32((int)leg.X, (int)leg.Y), off.GetPixel32((int)floorBeside.X, (int)floorBeside.Y)) > 30,
            "no table leg is drawn where it stands");

        // from behind, the pump stands between the camera and the table: drawn whole with occlusion on
        var back = new Vector3(bounds.Center.X + 0.3f, 1.2f, 3.3f);
        RoadSteps.MoveCamera(stage, back, new Vector3(bounds.Center.X, 0.4f, 1.2f));
        stage.Steps.Frames(10);
        SwitchOcclusion(stage, true);
        var behindOn = Picture(host, "ar-drawing-back-occlusion-on.png");
        SwitchOcclusion(stage, false);
        var behindOff = Picture(host, "ar-drawing-back-occlusion-off.png");
        var (_, behindAll, changed, all) = CompareOverPump(stage, camera, pump, behindOn, behindOff);
        Assert.Equal(0, behindAll);
        Assert.True(all > 50 && changed < all / 20, $"{changed} of {all} points of the pump in front of the table change with occlusion on");
    }
}
