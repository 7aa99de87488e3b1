/*
 * Checks ray queries against box, sphere and mesh colliders, and the triangle tree that mesh casts
 * rely on. The scene tests start a HeadlessHost, build shapes through the Shapes helpers and
 * compare what the static Physics queries return with distances worked out by hand. The last two
 * tests leave the scene out: they build a MeshBvh straight from arrays and compare it with a brute
 * force search or with a second tree. Their random numbers come from fixed seeds, so a failure can
 * be repeated.
 */
using Platform.Tests.Rendering;
using Platform.Tests.Hosting;
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Physics;

/// <summary>
/// Physics is written with its full name because, inside this namespace, the bare word means the
/// namespace Platform.Tests.Physics and not the engine's class.
/// </summary>
public class RaycastTests
{
    /// <summary>
    /// Starts five units before the origin and looks along +z, so a unit box centred at z is met at
    /// distance z + 4.5.
    /// </summary>
    private static Ray Forward(float x = 0, float y = 0, float z = -5) => new(new Vector3(x, y, z), Vector3.UnitZ);

    [Fact]
    public void Nearest_hit_comes_first_and_raycast_all_lists_every_collider_nearest_first()
    {
        using var host = new HeadlessHost();
        // The shapes are made in the order far, near, middle, so a result in creation order would
        // fail the checks below.
        var far = Shapes.WithBox("Far", new Vector3(0, 0, 6));
        var near = Shapes.WithBox("Near", new Vector3(0, 0, 2));
        var middle = Shapes.WithMeshCollider("Middle", Shapes.Quad());
        middle.Transform.Position = new Vector3(0, 0, 4);

        Assert.True(Brimvale.Platform.Physics.Raycast(Forward(), out var hit));
        Assert.Same(near, hit.SceneObject);
        // The near box's front face is at 2 - 0.5 = 1.5, and 1.5 + 5 = 6.5.
        Assert.Equal(6.5f, hit.Distance, 4);
        Shapes.AssertNear(new Vector3(0, 0, 1.5f), hit.Point);
        Shapes.AssertNear(-Vector3.UnitZ, hit.Normal);
        // A box has no triangles to report, so its hits carry -1.
        Assert.Equal(-1, hit.TriangleIndex);

        var all = Brimvale.Platform.Physics.RaycastAll(Forward());
        Assert.Equal(new[] { "Near", "Middle", "Far" }, all.Select(h => h.SceneObject!.Name));
        Assert.Equal(new[] { 6.5f, 9f, 10.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
    }

    /// <summary>
    /// Bit n of the mask lets layer n be hit: 1 &lt;&lt; 9 finds the far box on layer 9 even though
    /// the near box on layer 8 stands in front of it.
    /// </summary>
    [Theory]
    [InlineData(-1, "Near")]                      // every layer
    [InlineData(1 << 9, "Far")]                   // only the far object's layer
    [InlineData(1 << 3, null)]                    // a layer with nothing on it
    [InlineData(~(1 << 8), "Far")]                // everything but the near object's layer
    public void Layer_mask_chooses_the_colliders_a_cast_can_hit(int mask, string? expected)
    {
        using var host = new HeadlessHost();
        Shapes.WithBox("Near", new Vector3(0, 0, 1), layer: 8);
        Shapes.WithBox("Far", new Vector3(0, 0, 4), layer: 9);
        bool found = Brimvale.Platform.Physics.Raycast(Forward(), out var hit, float.PositiveInfinity, mask);
        Assert.Equal(expected != null, found);
        if (expected != null) Assert.Equal(expected, hit.SceneObject!.Name);
    }

    [Fact]
    public void The_ignore_raycast_layer_is_left_out_by_default_but_not_by_an_explicit_mask()
    {
        using var host = new HeadlessHost();
        Shapes.WithBox("Ignored", new Vector3(0, 0, 0), layer: LayerMask.IGNORE_RAYCAST_LAYER);
        Assert.False(Brimvale.Platform.Physics.Raycast(Forward(), out _));
        Assert.True(Brimvale.Platform.Physics.Raycast(Forward(), out _, 100, Brimvale.Platform.Physics.ALL_LAYERS));
    }

    /// <summary>
    /// The box's front face is at z = -0.5, which is 4.5 from the ray's start. A hit at exactly the
    /// maximum distance still counts, while 4.49 falls short.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(4.49f, false)]
    [InlineData(4.5f, true)]
    public void Max_distance_limits_hits(float maxDistance, bool hits)
    {
        using var host = new HeadlessHost();
        Shapes.WithBox("Box", Vector3.Zero);
        Assert.Equal(hits, Brimvale.Platform.Physics.Raycast(Forward(), out _, maxDistance));
        Assert.Equal(hits ? 1 : 0, Brimvale.Platform.Physics.RaycastAll(Forward(), maxDistance).Length);
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_destroyed_objects_are_not_hit()
    {
        using var host = new HeadlessHost();
        var a = Shapes.WithBox("A", new Vector3(0, 0, 0));
        var b = Shapes.WithBox("B", new Vector3(0, 0, 2));
        var c = Shapes.WithBox("C", new Vector3(0, 0, 4));
        a.GetComponent<BoxCollider>()!.Enabled = false;
        b.SetActive(false);
        // A and B both stand in front of C, so reaching C shows that a disabled collider and an
        // inactive object are each passed over.
        Assert.True(Brimvale.Platform.Physics.Raycast(Forward(), out var hit));
        Assert.Same(c, hit.SceneObject);
        EngineObject.Destroy(c);
        // The cast that must miss C comes after this step, which gives the destruction a frame to
        // take effect.
        host.Step();
        Assert.False(Brimvale.Platform.Physics.Raycast(Forward(), out _));
        b.SetActive(true);
        // A miss yields null, which makes the assertion fail instead of comparing with an old hit.
        Assert.Same(b, Brimvale.Platform.Physics.Raycast(Forward(), out hit) ? hit.SceneObject : null);
    }

    [Fact]
    public void Mesh_hits_report_the_triangle_index_and_its_face_normal()
    {
        using var host = new HeadlessHost();
        var strip = Shapes.WithMeshCollider("Strip", Shapes.Strip(5));
        // square 3 (centred at x = 6) holds triangles 6 and 7; the upper-left half is triangle 6
        Assert.True(Brimvale.Platform.Physics.Raycast(new Ray(new Vector3(5.8f, 0.3f, -2), Vector3.UnitZ), out var hit));
        // The squares are two units apart and have two triangles each, so square 3 starts at
        // triangle 6. The ray passes 0.2 left of and 0.3 above its centre, in the upper-left half.
        Assert.Equal(6, hit.TriangleIndex);
        Assert.Same(strip.GetComponent<MeshCollider>(), hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);
        Shapes.AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.True(Brimvale.Platform.Physics.Raycast(new Ray(new Vector3(6.3f, -0.2f, -2), Vector3.UnitZ), out hit));
        Assert.Equal(7, hit.TriangleIndex);
        // barycentric weights give back the point from the triangle's corners
        var mesh = strip.GetComponent<MeshCollider>()!.SharedMesh!;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Triangle 7 has its corners at index entries 3 * 7 = 21 to 23. X weighs the second
        // corner, Y the third, and the first gets what is left of 1. The strip is not moved or
        // scaled, so its mesh vertices can be compared with a world point.
        var p = v[t[21]] * (1 - hit.BarycentricCoordinate.X - hit.BarycentricCoordinate.Y)
                + v[t[22]] * hit.BarycentricCoordinate.X + v[t[23]] * hit.BarycentricCoordinate.Y;
        Shapes.AssertNear(hit.Point, p);
    }

    [Fact]
    public void Back_faces_are_missed_unless_asked_for()
    {
        using var host = new HeadlessHost();
        Shapes.WithMeshCollider("Quad", Shapes.Quad());
        var fromBehind = new Ray(new Vector3(0, 0, 5), -Vector3.UnitZ);
        Assert.False(Brimvale.Platform.Physics.Raycast(fromBehind, out _));
        // The switch is static and shared by later casts, so it is put back even when an assertion
        // throws.
        try
        {
            Brimvale.Platform.Physics.QueriesHitBackfaces = true;
            Assert.True(Brimvale.Platform.Physics.Raycast(fromBehind, out var hit));
            Shapes.AssertNear(Vector3.UnitZ, hit.Normal); // faces the side the ray came from
        }
        finally { Brimvale.Platform.Physics.QueriesHitBackfaces = false; }
    }

    /// <summary>
    /// Each row is chosen so that leaving out a scale or a rotation, or applying them in the wrong
    /// order, moves the hit point or loses the hit.
    /// </summary>
    public static IEnumerable<object[]> TransformedShapes()
    {
        // shape, scale and rotation (Euler degrees) of the object itself, ray origin, ray direction, expected hit point
        yield return new object[] { "box", new Vector3(4, 1, 1), new Vector3(0, 90, 0), new Vector3(0, 0, -5), Vector3.UnitZ, new Vector3(0, 0, -2) };
        // Turned by 45 degrees, the box of half size 1 points an edge at the ray, and that edge
        // lies sqrt(1 + 1) from the centre.
        yield return new object[] { "box", new Vector3(2, 2, 2), new Vector3(0, 45, 0), new Vector3(0, 0, -5), Vector3.UnitZ, new Vector3(0, 0, -MathF.Sqrt(2)) };
        // The sphere stays round under an uneven scale: the largest factor gives radius 0.5 * 3 =
        // 1.5 along z too.
        yield return new object[] { "sphere", new Vector3(1, 3, 1), Vector3.Zero, new Vector3(0, 0, -5), Vector3.UnitZ, new Vector3(0, 0, -1.5f) };
        // The ray passes 1.2 from the centre, outside the unscaled quad, whose half size is 0.5,
        // but inside the one enlarged to 1.5.
        yield return new object[] { "mesh", new Vector3(3, 3, 3), new Vector3(0, 0, 30), new Vector3(1.2f, 0.2f, -5), Vector3.UnitZ, new Vector3(1.2f, 0.2f, 0) };
        // The half turn makes the quad's front face look along +z, so a ray coming from that side
        // meets it with back faces ignored.
        yield return new object[] { "mesh", new Vector3(1, 1, 1), new Vector3(0, 180, 0), new Vector3(0.1f, 0, 5), -Vector3.UnitZ, new Vector3(0.1f, 0, 0) };
        // The quarter turn about z stands the side of length 2 upright, which puts the top at y =
        // 1.
        yield return new object[] { "cube", new Vector3(2, 1, 0.5f), new Vector3(0, 0, 90), new Vector3(0, 5, 0), -Vector3.UnitY, new Vector3(0, 1, 0) };
        // A negative scale mirrors the mesh and reverses the winding of its triangles. The near
        // side must still count as a front face, with its normal towards the ray.
        yield return new object[] { "cube", new Vector3(-1, 1, 1), Vector3.Zero, new Vector3(-5, 0.1f, 0.1f), Vector3.UnitX, new Vector3(-0.5f, 0.1f, 0.1f) };
        // Mirrored as well as turned: the side of length 2 now lies along z, so the hit is at z =
        // -1.
        yield return new object[] { "cube", new Vector3(1, -2, 1), new Vector3(90, 0, 0), new Vector3(0.1f, 0.1f, -5), Vector3.UnitZ, new Vector3(0.1f, 0.1f, -1) };
    }

    [Theory]
    [MemberData(nameof(TransformedShapes))]
    public void Scaled_and_rotated_colliders_are_hit_where_their_world_shape_is(string shape, Vector3 scale, Vector3 euler, Vector3 origin, Vector3 direction, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Shape");
        o.Transform.LocalScale = scale;
        o.Transform.LocalEulerAngles = euler;
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break; // world radius 0.5 x largest scale
            case "mesh": o.AddComponent<MeshCollider>().SharedMesh = Shapes.Quad(); break;
            case "cube": o.AddComponent<MeshCollider>().SharedMesh = Shapes.Cube(); break;
        }
        var ray = new Ray(origin, direction);
        Assert.True(Brimvale.Platform.Physics.Raycast(ray, out var hit), "no hit");
        Shapes.AssertNear(expected, hit.Point, 2e-4f);
        // The distance must be in world units, whatever the collider's scale. In the first row
        // this is 5 - 2 = 3.
        Assert.Equal(Vector3.Distance(origin, expected), hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, direction) < 0, $"normal {hit.Normal} does not face the ray");
        // An uneven scale changes a normal's length, so it has to be normalized again after it is
        // taken to world space.
        Assert.Equal(1f, hit.Normal.Length(), 4);
    }

    [Fact]
    public void A_parents_scale_acts_in_the_parents_frame_after_the_childs_rotation()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        var child = SceneObject.Create("Child", parent.Transform);
        child.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.AddComponent<BoxCollider>();
        Assert.True(Brimvale.Platform.Physics.Raycast(Forward(), out var hit));
        // The child turns first and the parent then stretches world x, so the box reaches 0.5
        // along z and 2 along x. Stretched before the turn, it would reach 2 along z and this
        // distance would be 3.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.True(Brimvale.Platform.Physics.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out hit));
        Assert.Equal(3f, hit.Distance, 4);
    }

    [Fact]
    public void A_box_collider_tells_whether_a_point_lies_inside_its_bounds_and_its_turned_box()
    {
        using var host = new HeadlessHost();
        var box = Shapes.WithBox("Box", Vector3.Zero).GetComponent<BoxCollider>()!;
        box.Size = new Vector3(2, 1, 1);
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        var corner = new Vector3(0.9f, 0, 0.9f); // inside the world box around it, outside the turned box
        // Along x the turned box reaches cos 45 * 1 + sin 45 * 0.5, about 1.06, so 0.9 is within
        // the world box. Measured across the turned box the point lies 1.27 from the centre, well
        // beyond the half width of 0.5.
        Assert.True(box.BoundsContain(corner));
        Assert.True(Brimvale.Platform.Physics.CheckPointInBounds(corner));
        Assert.False(box.ContainsPoint(corner));
        // This point is 0.85 from the centre along the long axis, inside the half length of 1.
        Assert.True(box.ContainsPoint(new Vector3(0.6f, 0, -0.6f))); // along the long side, turned from +x towards -z
        Assert.False(Brimvale.Platform.Physics.CheckPointInBounds(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void Colliders_of_one_mesh_share_one_tree_that_is_rebuilt_when_the_mesh_changes()
    {
        using var host = new HeadlessHost();
        var mesh = Shapes.Grid(20);
        var a = Shapes.WithMeshCollider("A", mesh);
        var b = Shapes.WithMeshCollider("B", mesh);
        b.Transform.Position = new Vector3(0, -1, 0);
        var down = new Ray(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY);
        Assert.True(Brimvale.Platform.Physics.Raycast(down, out var hit));
        Assert.Same(a, hit.SceneObject);
        Assert.Equal(2, Brimvale.Platform.Physics.RaycastAll(down).Length);
        // Two colliders and two queries have led to one build, so the tree belongs to the mesh and
        // not to the collider.
        Assert.Equal(1, mesh.BvhBuilds);

        // The clone refers to the same mesh, so it can be hit at its own position without another
        // build.
        var copy = SceneObject.Instantiate(a);
        copy.Transform.Position = new Vector3(0, 1, 0);
        Assert.True(Brimvale.Platform.Physics.Raycast(down, out hit));
        Assert.Same(copy, hit.SceneObject);
        Assert.Equal(1, mesh.BvhBuilds);

        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = 0.5f;
        // Setting the property is what marks the mesh as changed and leads to the rebuild counted
        // below.
        mesh.Vertices = v;
        Assert.True(Brimvale.Platform.Physics.Raycast(down, out hit));
        // The topmost collider is the copy at y = 1, whose flattened grid now lies at 1 + 0.5 =
        // 1.5, and 5 - 1.5 = 3.5.
        Assert.Equal(3.5f, hit.Distance, 4);
        Assert.Equal(2, mesh.BvhBuilds);

        EngineObject.Destroy(mesh);
        host.Step();
        Assert.True(mesh.IsDestroyed);
        // The three collider objects are still in the scene, but without their mesh there is
        // nothing to hit.
        Assert.False(Brimvale.Platform.Physics.Raycast(down, out _));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_tree_finds_what_testing_every_triangle_finds(int seed)
    {
        var random = new Random(seed);
        // a soup of random triangles, some tiny, some large
        int n = 3000;
        var v = new Vector3[n * 3];
        var idx = new int[n * 3];
        for (int t = 0; t < n; t++)
        {
            var c = new Vector3(R(10), R(10), R(10));
            // About one triangle in ten is large, so the tree must cope with boxes that overlap
            // many others.
            float size = random.NextSingle() < 0.1f ? 3f : 0.4f;
            for (int k = 0; k < 3; k++)
            {
                v[3 * t + k] = c + new Vector3(R(size), R(size), R(size));
                // No vertices are shared: triangle t owns vertices 3t to 3t + 2, and its number is
                // the one both searches report.
                idx[3 * t + k] = 3 * t + k;
            }
        }
        var bvh = MeshBvh.Build(v, idx);
        Assert.Equal(n, bvh.TriangleCount);
        int hits = 0;
        foreach (var faces in new[] { FaceFilter.Front, FaceFilter.Both, FaceFilter.Back })
            for (int i = 0; i < 300; i++)
            {
                var o = new Vector3(R(15), R(15), R(15));
                var d = Vector3.Normalize(new Vector3(R(1), R(1), R(1)));
                bool a = bvh.Raycast(o, d, 40f, faces, out float ta, out int tria, out _, out _);
                bool b = MeshBvh.RaycastBruteForce(v, idx, o, d, 40f, faces, out float tb, out int trib);
                Assert.Equal(b, a);
                if (!a) continue;
                hits++;
                Assert.Equal(tb, ta, 4);
                // Two triangles may lie at exactly the same distance, and the searches may then
                // pick different ones. A different index with even a slightly different distance
                // is an error.
                if (tria != trib) Assert.Equal(tb, ta); // equal distances only
            }
        // Two searches that both found nothing would agree as well, so this makes sure that enough
        // rays hit something.
        Assert.True(hits > 100, $"only {hits} hits");

        // Gives a number from -s up to s. It draws from the shared generator, so adding or moving
        // a call changes the data that follows.
        float R(float s) => (random.NextSingle() * 2 - 1) * s;
    }

    /// <summary>
    /// The split into subtrees must not show in the result, whether the triangles are scattered,
    /// laid out in rows or impossible to separate by a plane.
    /// </summary>
    [Theory]
    [InlineData("soup", 12_000, 64)]
    [InlineData("soup", 40_000, 700)] // large enough for the root's bins to be filled in chunks
    [InlineData("one point", 12_000, 64)]
    [InlineData("sheet", 12_000, 300)]
    public void A_tree_built_side_by_side_is_the_tree_built_on_one_thread(string shape, int n, int subtreeSize)
    {
        var random = new Random(11);
        var v = new Vector3[n * 3];
        var idx = new int[n * 3];
        for (int t = 0; t < n; t++)
        {
            // "one point": every centroid in the same place, so no plane separates them and ranges are halved
            var c = shape switch
            {
                "one point" => Vector3.Zero,
                "sheet" => new Vector3(t % 120 * 0.1f, 0, t / 120 * 0.1f),
                _ => new Vector3(R(10), R(10), R(10)),
            };
            // a triangle whose box is centred on the origin: (x, 0), (-x, y), (-x, -y)
            float sx = (random.Next(2) * 2 - 1) * (0.2f + random.NextSingle()), sy = 0.2f + random.NextSingle();
            // The sheet has 120 columns: triangle 250 sits in column 10 of row 2, at (1, 0, 0.2).
            for (int k = 0; k < 3; k++)
            {
                var corner = shape == "one point"
                    ? k switch { 0 => new Vector3(sx, 0, 0), 1 => new Vector3(-sx, sy, 0), _ => new Vector3(-sx, -sy, 0) }
                    : new Vector3(R(0.3f), R(0.3f), R(0.3f));
                v[3 * t + k] = c + corner;
                idx[3 * t + k] = 3 * t + k;
            }
        }
        // With the largest int as the subtree size no range is big enough to be handed to another
        // thread, which gives the reference tree.
        var alone = MeshBvh.Build(v, idx, int.MaxValue);
        var parallel = MeshBvh.Build(v, idx, subtreeSize);
        Assert.Equal(alone.NodeCount, parallel.NodeCount);
        Assert.Equal(alone.TriangleCount, parallel.TriangleCount);
        Assert.Equal(alone.Bounds, parallel.Bounds);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var o = new Vector3(R(15), R(15), R(15));
            // aimed near a corner of the mesh, so that most rays meet it
            var d = Vector3.Normalize(v[random.Next(v.Length)] + new Vector3(R(0.2f), R(0.2f), R(0.2f)) - o);
            // Runs through the values -1, 0 and 1, so the three face filters take turns from ray
            // to ray.
            var faces = (FaceFilter)(i % 3 - 1);
            bool a = alone.Raycast(o, d, 60f, faces, out float ta, out int tria, out float ua, out float va);
            bool b = parallel.Raycast(o, d, 60f, faces, out float tb, out int trib, out float ub, out float vb);
            Assert.Equal(a, b);
            // Compared without tolerance, on misses too, because both trees should do the same
            // arithmetic in the same order. The brute force distance below is allowed to differ by
            // rounding.
            Assert.Equal((ta, tria, ua, va), (tb, trib, ub, vb));
            bool c = MeshBvh.RaycastBruteForce(v, idx, o, d, 60f, faces, out float tc, out _);
            Assert.Equal(c, b);
            if (b) { hits++; Assert.Equal(tc, tb, 4); }
        }
        Assert.True(hits > 100, $"only {hits} hits");

        float R(float s) => (random.NextSingle() * 2 - 1) * s;
    }
}
