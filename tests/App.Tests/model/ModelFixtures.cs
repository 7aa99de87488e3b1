using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using XR.CADLoad;

namespace App.Tests.Model;

/// <summary>Small model documents for the format and tree tests, written by the stand-in's writer.</summary>
internal static class ModelFixtures
{
    public static readonly Guid Id = new("00000000-0000-0000-0000-0000000000a1");

    public static byte[] Bytes(ModelDocument document) => new ModelFileWriter().Write(document);

    public static ModelFileContents Read(ModelDocument document, ModelReadOptions? options = null) =>
        ModelFile.Read(Bytes(document), Id, options);

    /// <summary>The message of the read failure of a document.</summary>
    public static string ReadError(ModelDocument document, ModelReadOptions? options = null) =>
        Assert.Throws<ModelReadException>(() => Read(document, options)).Message;

    /// <summary>A root with the given child instances, each placing its own part without geometry.</summary>
    public static ModelDocument Flat(byte version, params string[] childKeys)
    {
        var d = new ModelDocument { Version = version, RootName = "ROOT" };
        d.AddObject("ROOT", childKeys);
        foreach (var key in childKeys)
        {
            d.AddInstance(key, new InstanceRecord("OBJ-" + key));
            d.AddObject("OBJ-" + key);
        }
        return d;
    }

    /// <summary>
    /// ROOT places A (twice, as A1 and A2) and B; A places C1 and C2 of object C; B places nothing.
    /// Tree: 0 ROOT; 0,0 A1; 0,0,0 C1; 0,0,1 C2; 0,1 A2; 0,1,0 C1; 0,1,1 C2; 0,2 B.
    /// </summary>
    public static ModelDocument Shared(byte version = 3)
    {
        var d = new ModelDocument { Version = version, RootName = "ROOT" };
        d.AddObject("ROOT", "A1", "A2", "B1");
        d.AddObject("A", "C1", "C2");
        d.AddObject("B");
        d.AddObject("C");
        d.AddInstance("A1", new InstanceRecord("A"));
        d.AddInstance("A2", new InstanceRecord("A").At(new Vector3(10, 0, 0)));
        d.AddInstance("B1", new InstanceRecord("B"));
        d.AddInstance("C1", new InstanceRecord("C"));
        d.AddInstance("C2", new InstanceRecord("C").At(new Vector3(0, 5, 0)));
        return d;
    }

    /// <summary>A triangle with every vertex array filled.</summary>
    public static MeshObjectRecord Triangle(string name = "tri", string material = "mat") => new()
    {
        Name = name,
        Material = material,
        Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        UVs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) },
        Colours = new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 0.5f) },
        Indices = new[] { 0, 2, 1 },
    };
}
