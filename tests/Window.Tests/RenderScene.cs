/*
 * Builds a scene from constant positions, colours and sizes, covering several kinds of drawing at
 * once. Build creates the objects one after another and returns an instance holding those a caller
 * may want to reach. Three cameras divide the scene by layer: the main one draws all but layer 8,
 * one draws only layer 0 into a texture, and the inset draws only layer 8 over a corner. An
 * object's layer therefore decides in which pictures it appears. The mesh helpers are static and
 * need no built scene.
 */
using System.Numerics;
using Brimvale.Platform;

namespace Window.Tests;

/// <summary>
/// A fixed scene for the drawing test: a lit cube, a coloured point set, a textured see-through quad, a line, a
/// wavy floor of more than 100,000 vertices, a render texture shown on a panel, and a second camera drawn
/// over a corner of the screen behind which a camera-feed picture is shown.
/// </summary>
public sealed class RenderScene
{
    /// <summary>
    /// These fields are null until Build has filled them, so take an instance from Build and not
    /// from the constructor.
    /// </summary>
    public Camera Main = null!;
    public Camera Inset = null!;
    public SceneObject Cube = null!;
    public SceneObject Floor = null!;
    public SceneObject Points = null!;
    public SceneObject Glass = null!;
    public SceneObject Panel = null!;
    public LineRenderer Line = null!;
    public Mesh FloorMesh = null!;
    /// <summary>
    /// The count is above the 65,536 vertices that 16-bit indices can address, so a smaller side,
    /// such as 256, would no longer exercise that case.
    /// </summary>
    public const int FLOOR_SIDE = 317; // 317 x 317 = 100,489 vertices

    public static RenderScene Build()
    {
        var s = new RenderScene();
        // This setting is static: it is not tied to the returned instance and stays in force after
        // Build.
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.28f);

        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 2.2f, -5f);
        // The aim is worked out from the current position, so the position has to be set before
        // this call.
        camObj.Transform.LookAt(new Vector3(0, 0.4f, 0));
        s.Main = camObj.AddComponent<Camera>();
        s.Main.FieldOfView = 55;
        s.Main.BackgroundColor = new Color(0.10f, 0.12f, 0.20f);
        // Every bit but bit 8 is set, which keeps the inset's marker out of the main picture.
        s.Main.CullingMask = ~(1 << 8);

        var lightObj = new SceneObject("Sun");
        lightObj.Transform.EulerAngles = new Vector3(50, 30, 0);
        var light = lightObj.AddComponent<Light>();
        light.Intensity = 1.0f;

        // lit cube
        s.Cube = new SceneObject("Cube");
        s.Cube.Transform.Position = new Vector3(-1.3f, 0.6f, 0);
        s.Cube.Transform.EulerAngles = new Vector3(0, 35, 0);
        s.Cube.Transform.LocalScale = new Vector3(1, 1.2f, 1);
        s.Cube.AddComponent<MeshFilter>().SharedMesh = MakeCube();
        s.Cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Color = new Color(0.85f, 0.15f, 0.1f) };

        // floor of 100,489 vertices, drawn in chunks
        s.FloorMesh = MakeFloor(FLOOR_SIDE, 8f);
        s.Floor = new SceneObject("Floor");
        s.Floor.AddComponent<MeshFilter>().SharedMesh = s.FloorMesh;
        s.Floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Color = new Color(0.2f, 0.65f, 0.3f) };

        // point set
        s.Points = new SceneObject("Points");
        s.Points.Transform.Position = new Vector3(1.4f, 0.3f, 0.3f);
        var pm = new Mesh("Points");
        var pv = new List<Vector3>();
        var pc = new List<Color32>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // The grid runs from -0.5 to 0.55 across and from 0 to 1.05 up, relative to the
                // object.
                pv.Add(new Vector3(x * 0.15f - 0.5f, y * 0.15f, 0));
                // Red grows with the column and green with the row, so each point has its own
                // colour. The highest value is 7 * 36 = 252; a ninth column would give 288, which
                // the byte cast wraps to 32.
                pc.Add(new Color32((byte)(x * 36), (byte)(y * 36), 255, 255));
            }
        pm.Vertices = pv.ToArray();
        pm.Colors32 = pc.ToArray();
        // One index for each vertex, since a point, unlike a triangle, shares none.
        pm.SetIndices(Enumerable.Range(0, pv.Count).ToArray(), MeshTopology.Points);
        s.Points.AddComponent<MeshFilter>().SharedMesh = pm;
        var pointMat = new Material(BuiltinShaders.Points);
        pointMat.SetFloat("_Size", 0.1f);
        s.Points.AddComponent<MeshRenderer>().SharedMaterial = pointMat;

        // textured see-through quad in front of the cube
        s.Glass = new SceneObject("Glass");
        // At z = -1.2 the quad lies between the main camera at z = -5 and the cube at z = 0, so
        // its 0.6 alpha has something behind it to blend with.
        s.Glass.Transform.Position = new Vector3(-0.6f, 0.9f, -1.2f);
        s.Glass.AddComponent<MeshFilter>().SharedMesh = MakeQuad(1.0f, 0.8f);
        // Point filtering keeps the borders of the 8 x 8 squares sharp when the small texture is
        // enlarged.
        var checker = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1, 0.6f) : new Color(0.1f, 0.3f, 1f, 0.6f));
        checker.Apply();
        var glassMat = new Material(BuiltinShaders.Transparent) { MainTexture = checker };
        s.Glass.AddComponent<MeshRenderer>().SharedMaterial = glassMat;

        // a line
        var lineObj = new SceneObject("Line");
        s.Line = lineObj.AddComponent<LineRenderer>();
        s.Line.PositionCount = 2;
        s.Line.SetPosition(0, new Vector3(-2.2f, 0.1f, -0.5f));
        s.Line.SetPosition(1, new Vector3(2.2f, 1.8f, 0.8f));
        s.Line.StartWidth = s.Line.EndWidth = 0.06f;
        s.Line.StartColor = s.Line.EndColor = new Color(1f, 0.9f, 0.1f);

        // a camera that draws the cube into a render texture shown on a panel (layer 8 only the main camera skips)
        var rt = new RenderTexture(64, 64);
        var rtCam = new SceneObject("Texture Camera").AddComponent<Camera>();
        rtCam.Transform.Position = new Vector3(-1.3f, 0.6f, -3f);
        rtCam.TargetTexture = rt;
        // The low depth puts this camera ahead of the screen cameras, so the texture is filled
        // before the panel showing it is drawn.
        rtCam.Depth = -5;
        rtCam.BackgroundColor = new Color(1f, 1f, 1f);
        // Layer 0 alone: neither the panel on layer 9 nor the marker on layer 8 gets into the
        // texture.
        rtCam.CullingMask = 1 << 0;
        s.Panel = new SceneObject("Panel") { Layer = 0 };
        s.Panel.Transform.Position = new Vector3(1.6f, 1.7f, 1.0f);
        s.Panel.AddComponent<MeshFilter>().SharedMesh = MakeQuad(0.9f, 0.9f);
        s.Panel.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = rt };
        // This replaces the layer 0 given at creation. On layer 9 the main camera still sees the
        // panel, but the texture camera does not, so the texture is never drawn into itself.
        s.Panel.Layer = 9;

        // a second screen camera over the top-left corner, drawing only layer 8
        var insetObj = new SceneObject("Inset Camera");
        insetObj.Transform.Position = new Vector3(0, 0, -3);
        s.Inset = insetObj.AddComponent<Camera>();
        s.Inset.Depth = 1;
        // The rectangle is in fractions of the screen with Y counted from the bottom: 0.7 to 1 is
        // the top strip. On a 1000 x 1000 screen the inset takes 300 x 300 pixels.
        s.Inset.Rect = new Rect(0, 0.7f, 0.3f, 0.3f);
        s.Inset.BackgroundColor = Color.Black; // covered by the camera feed
        var feedPicture = new Texture2D(2, 2);
        // Four equal light grey pixels fill the 2 x 2 texture. The marker is nearly black, so it
        // stands out against this picture but would hardly show on the black background colour.
        feedPicture.SetPixels32(Enumerable.Repeat(new Color32(230, 230, 230, 255), 4).ToArray());
        feedPicture.Apply();
        insetObj.AddComponent<CameraFeedBackground>().Texture = feedPicture;
        s.Inset.CullingMask = 1 << 8;
        s.Inset.Orthographic = true;
        s.Inset.OrthographicSize = 1;
        var marker = new SceneObject("Inset Marker") { Layer = 8 };
        marker.AddComponent<MeshFilter>().SharedMesh = MakeQuad(1f, 1f);
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = new Color(0.1f, 0.1f, 0.1f) };
        return s;
    }

    public static Mesh MakeCube() => MeshPrimitives.Cube();

    /// <summary>
    /// A w x h rectangle centred on its origin in the XY plane. Its normals point to -Z, the side
    /// on which this scene's cameras stand.
    /// </summary>
    public static Mesh MakeQuad(float w, float h)
    {
        var m = new Mesh("Quad")
        {
            Vertices = new[] { new Vector3(-w / 2, -h / 2, 0), new Vector3(-w / 2, h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(w / 2, -h / 2, 0) },
        };
        m.Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        // Listed in the order of the vertices: bottom left, top left, top right, bottom right.
        // Changing one order without the other would turn or mirror the texture.
        m.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        // Two triangles share the diagonal from corner 0 to corner 2 and have the same winding, so
        // both face the same way.
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    /// <summary>A square of side n x n vertices over size metres, gently waved, facing up.</summary>
    public static Mesh MakeFloor(int n, float size)
    {
        var v = MeshPrimitives.GridVertices(n, (x, z) =>
        {
            // Maps grid steps to metres; the float cast avoids integer division, and n must be at
            // least 2 or the divisor is zero. For n = 317 and size 8, x = 0, 158 and 316 give -4,
            // 0 and 4, while the added 2 shifts z to the range -2 to 6, in front of the main
            // camera.
            float fx = x / (float)(n - 1) * size - size / 2, fz = z / (float)(n - 1) * size - size / 2 + 2;
            return new Vector3(fx, 0.08f * MathF.Sin(fx * 3) * MathF.Cos(fz * 2), fz);
        });
        var m = new Mesh("Floor") { Vertices = v };
        m.Triangles = MeshPrimitives.GridTriangles(n);
        // Normals are derived from the triangles and the waved positions, so both must be set
        // before this call.
        m.RecalculateNormals();
        return m;
    }
}
