/*
 * Checks how a virtual room is read from JSON and how its geometry answers: the local frames of
 * surfaces, rays through the room, the sides made for a table, and the errors of a bad file. Tests
 * enter through Parse for text, Load for a path or LoadDefault for the shipped room, then question
 * the room that comes back. Bad input ends in a RoomFileException whose Errors list the problems
 * found. SmallRoom is shared text with simple measures, so that expected distances can be worked
 * out by hand, and the tracking tests build on it too.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

public class VirtualRoomTests
{
    /// <summary>
    /// The floor spans -2 to 2 in x and z. The table top lies at height 0.8, from -0.5 to 0.5 in x
    /// and 0.7 to 1.3 in z. The wall stands at z = 2, from the floor to 2.5 m, and its yaw of 180
    /// turns it to face -z. Changing a number moves the expected values below, and the tracking
    /// tests replace the intensity text, so its spelling matters as well.
    /// </summary>
    internal const string SmallRoom = """
        {
          "name": "Small",
          "surfaces": [
            { "name": "Floor", "kind": "floor", "center": [0, 0, 0], "size": [4, 4] },
            { "name": "Table", "kind": "table", "center": [0, 0.8, 1], "size": [1, 0.6] },
            { "name": "Wall", "kind": "wall", "center": [0, 1.25, 2], "size": [4, 2.5], "yaw": 180 }
          ],
          "light": { "direction": [0, -1, 0], "colour": "#FFFFFF", "intensity": 1, "colourTemperature": 6500 },
          "poster": { "surface": "Wall", "offset": [0.5, 0], "size": [0.4, 0.6] }
        }
        """;

    [Fact]
    public void Default_room_ships_beside_the_program_with_floor_table_wall_light_and_slots()
    {
        var room = VirtualRoom.LoadDefault();
        // Fixes the order as well as the kinds, which the indices below depend on.
        Assert.Equal(new[] { RoomSurfaceKind.Floor, RoomSurfaceKind.Table, RoomSurfaceKind.Wall }, room.Surfaces.Select(s => s.Kind));
        var floor = room.Surfaces[0];
        var table = room.Surfaces[1];
        var wall = room.Surfaces[2];
        Assert.Equal(PlaneAlignment.HorizontalUp, table.Alignment);
        Assert.True(Vector3.Distance(Vector3.UnitY, table.Normal) < 1e-5f);
        Assert.Equal(PlaneAlignment.Vertical, wall.Alignment);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, wall.Normal) < 1e-5f, $"wall faces {wall.Normal}");
        Assert.True(table.Center.Y > floor.Center.Y);
        // The direction must come out with unit length, whatever length the file gives it.
        Assert.Equal(1f, room.Light.Direction.Length(), 4);
        Assert.Equal(5200f, room.Light.ColourTemperature);

        var poster = Assert.IsType<PosterSlot>(room.Poster);
        // The slot must hold the room's own wall object, not an equal copy.
        Assert.Same(wall, poster.Surface);
        Assert.All(poster.Corners(), c => Assert.True(wall.ContainsLocal(wall.ToLocal(c)), $"corner {c} off the wall"));
        Assert.True(Vector3.Distance(wall.Normal, poster.Pose.Up) < 1e-5f, "the print's local y is the wall normal");
        Assert.NotNull(room.PhysicalObject);
        Assert.Equal(60f, room.CameraStart.VerticalFieldOfView);
    }

    [Fact]
    public void A_wall_lays_width_along_local_x_and_height_along_local_z()
    {
        var room = VirtualRoom.Parse(SmallRoom);
        var wall = room.FindSurface("Wall")!;
        // facing -z, so someone looking at it (+z) has local +x on the right and local +z upwards
        Assert.True(Vector3.Distance(new Vector3(1, 1.25f, 2), wall.ToWorld(new Vector2(1, 0))) < 1e-5f);
        // Local (0, 1) is one metre above the wall's centre: 1.25 + 1 = 2.25.
        Assert.True(Vector3.Distance(new Vector3(0, 2.25f, 2), wall.ToWorld(new Vector2(0, 1))) < 1e-5f);
        // The way back from world to local: the height 0.5 lies 0.75 below the centre at 1.25,
        // hence -0.75.
        var back = wall.ToLocal(new Vector3(-1.5f, 0.5f, 2));
        Assert.Equal(-1.5f, back.X, 4);
        Assert.Equal(-0.75f, back.Y, 4);
    }

    [Fact]
    public void A_ray_through_the_room_meets_the_nearest_surface_first()
    {
        var room = VirtualRoom.Parse(SmallRoom);
        // Going down from height 2, the ray reaches the table at 0.8 after 1.2 m and would reach
        // the floor only after 2 m.
        Assert.True(room.Raycast(new Ray(new Vector3(0, 2, 1), -Vector3.UnitY), out var hit));
        Assert.Equal("Table", hit.Surface.Name);
        Assert.Equal(1.2f, hit.Distance, 4);
        // x = 1.5 is beyond the table's half width of 0.5, so nothing lies above the floor here.
        Assert.True(room.Raycast(new Ray(new Vector3(1.5f, 2, 1), -Vector3.UnitY), out hit));
        Assert.Equal("Floor", hit.Surface.Name);
        // Upwards there is no ceiling to hit, so the ray must report no hit.
        Assert.False(room.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitY), out _));
    }

    [Fact]
    public void A_table_stands_on_four_legs_down_to_the_floor_with_an_edge_round_its_top_that_no_plane_is_made_of()
    {
        var room = VirtualRoom.LoadDefault();
        var table = room.Surfaces.Single(s => s.Kind == RoomSurfaceKind.Table);
        Assert.Equal(4 * 4 + 4, room.FurnitureSides.Count); // four legs and the edge, four sides each
        // The sides take part in ray casts but stay out of Surfaces, the list of what the file
        // describes.
        Assert.DoesNotContain(room.FurnitureSides, s => room.Surfaces.Contains(s));
        // a ray along the floor, under the top, meets a leg; one at the height of the edge meets the edge
        float legX = table.Center.X - table.Size.X / 2 + VirtualRoom.TABLE_LEG_INSET + VirtualRoom.TABLE_LEG / 2;
        // Size.Y of a table is its depth along z, so this is the edge nearest to a viewer looking
        // towards +z.
        float frontZ = table.Center.Z - table.Size.Y / 2;
        Assert.True(room.Raycast(new Ray(new Vector3(legX, 0.3f, frontZ - 1f), Vector3.UnitZ), out var hit));
        Assert.Contains("leg", hit.Surface.Name);
        // The ray starts 1 m before the front edge and the leg stands back by the inset, so the
        // two add up.
        Assert.Equal(1f + VirtualRoom.TABLE_LEG_INSET, hit.Distance, 3);
        // Aims 0.02 m below the top, which meets the edge only while TABLE_EDGE is larger than
        // that and the table spans x = 0.
        Assert.True(room.Raycast(new Ray(new Vector3(0, table.Center.Y - 0.02f, frontZ - 1f), Vector3.UnitZ), out hit));
        Assert.Contains("edge", hit.Surface.Name);
        // The edge is flush with the front of the top, so no inset is added.
        Assert.Equal(1f, hit.Distance, 3);
        // the legs reach from the floor to the underside of the top
        var legs = room.FurnitureSides.Where(s => s.Name.Contains("leg")).ToList();
        Assert.All(legs, s => Assert.Equal(table.Center.Y - VirtualRoom.TABLE_EDGE, s.Size.Y, 4));
        // A leg that stands on y = 0 has its centre at half its height.
        Assert.All(legs, s => Assert.Equal((table.Center.Y - VirtualRoom.TABLE_EDGE) / 2, s.Center.Y, 4));
        // between the legs the floor under the table is seen
        Assert.True(room.Raycast(new Ray(new Vector3(table.Center.X, 0.3f, frontZ - 1f), Vector3.UnitZ), out hit));
        // With x at the middle of the table the ray passes between the front legs and the back
        // legs, and goes on to the wall.
        Assert.Equal("Wall", hit.Surface.Name);
    }

    /// <summary>
    /// Pairs of a room text and a piece of the error it must cause. A piece is enough because the
    /// test looks for it inside the messages. In the poster case on "T", the print reaches 0.4 +
    /// 0.2 = 0.6 from the centre, past the table's half width of 0.5.
    /// </summary>
    public static TheoryData<string, string> BadRooms => new()
    {
        { "{ not json", "is not JSON" },
        { "[]", "The top level must be an object" },
        { """{ "light": { "direction": [0, -1, 0] } }""", "\"surfaces\" must be a list" },
        { """{ "surfaces": [], "light": { "direction": [0, -1, 0] } }""", "\"surfaces\" is empty" },
        { """{ "surfaces": [ { "name": "C", "kind": "ceiling", "center": [0, 3, 0], "size": [1, 1] } ], "light": { "direction": [0, -1, 0] } }""", "\"kind\" is \"ceiling\"; use \"floor\", \"table\" or \"wall\"" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, -1] } ], "light": { "direction": [0, -1, 0] } }""", "surfaces[0] (\"F\"): \"size\" must be two positive numbers" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "size": [4, 4] } ], "light": { "direction": [0, -1, 0] } }""", "surfaces[0] (\"F\"): \"center\" is missing" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0], "size": [4, 4] } ], "light": { "direction": [0, -1, 0] } }""", "\"center\" must be a list of 3 numbers" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4] }, { "name": "F", "kind": "table", "center": [0, 1, 0], "size": [1, 1] } ], "light": { "direction": [0, -1, 0] } }""", "the name \"F\" is used twice" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4] } ] }""", "\"light\" must be an object" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4] } ], "light": { "direction": [0, 0, 0] } }""", "light: \"direction\" must not be zero" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4], "colour": "brown" } ], "light": { "direction": [0, -1, 0] } }""", "write a colour as \"#RRGGBB\"" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4], "features": 1.5 } ], "light": { "direction": [0, -1, 0] } }""", "\"features\" is 1.5; it must lie between 0 and 1" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4], "color": "#FFFFFF" } ], "light": { "direction": [0, -1, 0] } }""", "unknown field \"color\"" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4] } ], "light": { "direction": [0, -1, 0] }, "poster": { "surface": "Wall", "size": [0.4, 0.6] } }""", "poster: there is no surface named \"Wall\"" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4] } ], "light": { "direction": [0, -1, 0] }, "poster": { "surface": "F", "size": [0.4, 0.6] } }""", "a poster goes on a wall or a table" },
        { """{ "surfaces": [ { "name": "T", "kind": "table", "center": [0, 1, 0], "size": [1, 0.5] } ], "light": { "direction": [0, -1, 0] }, "poster": { "surface": "T", "offset": [0.4, 0], "size": [0.4, 0.3] } }""", "poster: it does not fit on \"T\"" },
        { """{ "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4] } ], "light": { "direction": [0, -1, 0] }, "camera": { "verticalFov": 200 } }""", "camera: \"verticalFov\" is 200" },
    };

    [Theory]
    [MemberData(nameof(BadRooms))]
    public void A_bad_room_file_is_refused_with_a_text_that_names_the_problem(string json, string expected)
    {
        // The second argument is the name the message gives to the file; nothing is read from
        // disk.
        var ex = Assert.Throws<RoomFileException>(() => VirtualRoom.Parse(json, "bad.json"));
        Assert.StartsWith("Room file \"bad.json\" is not valid:", ex.Message);
        // One matching entry is enough, so a text may cause further errors beside the expected
        // one.
        Assert.Contains(ex.Errors, e => e.Contains(expected));
    }

    [Fact]
    public void Every_problem_of_a_file_is_listed_at_once_in_invariant_numbers()
    {
        var old = CultureInfo.CurrentCulture;
        // German writes 2.5 as "2,5", so a message formatted with the current culture would fail
        // the checks below. The old culture is put back in the finally block, even when an assert
        // throws.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var ex = Assert.Throws<RoomFileException>(() => VirtualRoom.Parse("""
                { "surfaces": [ { "name": "F", "kind": "floor", "center": [0, 0, 0], "size": [4, 4], "features": 2.5 } ],
                  "light": { "direction": [0, -1, 0], "ambient": -0.5 } }
                """));
            // Both faults must be listed, the surface's before the light's, so reading must not
            // stop at the first one.
            Assert.Equal(2, ex.Errors.Count);
            Assert.Contains("\"features\" is 2.5", ex.Errors[0]);
            Assert.Contains("\"ambient\" is -0.5", ex.Errors[1]);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void A_missing_room_file_says_it_cannot_be_read()
    {
        // The new Guid in the name makes sure that no such file exists. Load must turn the failed
        // read into its own exception type.
        var ex = Assert.Throws<RoomFileException>(() => VirtualRoom.Load(Path.Combine(Path.GetTempPath(), "no-such-room-" + Guid.NewGuid() + ".json")));
        Assert.Contains("cannot be read", ex.Message);
    }
}
