using System.Numerics;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// A model file in memory, as the writer lays it out. Tables are lists of key and record so that their order is
/// the file order (and so that tests can write a key twice). A flag word left null is derived from what the record
/// holds; set it to write another word (version 3 only; older versions imply their flags).
/// </summary>
public sealed class ModelDocument
{
    public byte Version { get; set; } = 3;
    public uint? AssemblyFlags { get; set; }
    public string RootName { get; set; } = "";
    /// <summary>Millimetres per model unit.</summary>
    public float Units { get; set; } = 1f;
    public List<KeyValuePair<string, InstanceRecord>> Instances { get; } = new();
    public List<KeyValuePair<string, ObjectRecord>> Objects { get; } = new();
    public uint? DetailFlags { get; set; }
    public List<KeyValuePair<string, ModelRecord>> Models { get; } = new();
    public List<KeyValuePair<string, MaterialRecord>> Materials { get; } = new();

    public InstanceRecord AddInstance(string key, InstanceRecord instance)
    {
        Instances.Add(new(key, instance));
        return instance;
    }

    public ObjectRecord AddObject(string key, params string[] childInstanceKeys)
    {
        var obj = new ObjectRecord();
        obj.Children.AddRange(childInstanceKeys);
        Objects.Add(new(key, obj));
        return obj;
    }

    public ModelRecord AddModel(string objectKey, params MeshObjectRecord[] meshObjects)
    {
        var model = new ModelRecord();
        model.MeshObjects.AddRange(meshObjects);
        Models.Add(new(objectKey, model));
        return model;
    }

    public MaterialRecord AddMaterial(string name, MaterialRecord material)
    {
        Materials.Add(new(name, material));
        return material;
    }

    public ObjectRecord? FindObject(string key) => Objects.FirstOrDefault(o => o.Key == key).Value;

    /// <summary>Triangles stored in the file (each mesh object once, however often it is placed).</summary>
    public long StoredTriangles => Models.Sum(m => m.Value.MeshObjects.Sum(o => (long)(o.Indices?.Length ?? 0) / 3));
}

/// <summary>One placement of an object. A rotation is written as its up and forward vectors.</summary>
public sealed class InstanceRecord
{
    public InstanceRecord(string objectName) { ObjectName = objectName; }

    public string ObjectName { get; set; }
    public Vector3? Position { get; set; }
    public Vector3? Up { get; set; }
    public Vector3? Forward { get; set; }
    public float? UniformScale { get; set; }
    public Vector3? Scale { get; set; }
    /// <summary>The properties byte to write instead of the one derived from the values present.</summary>
    public byte? Properties { get; set; }

    public InstanceRecord At(Vector3 position) { Position = position; return this; }

    public InstanceRecord Rotated(Quaternion rotation)
    {
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return this;
    }

    public InstanceRecord Scaled(float s) { UniformScale = s; return this; }
    public InstanceRecord Scaled(Vector3 s) { Scale = s; return this; }
}

public sealed class ObjectRecord
{
    public List<string> Children { get; } = new();
    public uint? Flags { get; set; }
}

public sealed class ModelRecord
{
    public List<MeshObjectRecord> MeshObjects { get; } = new();
    public uint? Flags { get; set; }
}

/// <summary>One mesh object; an array left null is not stored (version 3) or written empty (older versions).</summary>
public sealed class MeshObjectRecord
{
    public string Name { get; set; } = "";
    public string Material { get; set; } = "";
    public Vector3[]? Vertices { get; set; }
    public Vector3[]? Normals { get; set; }
    public Vector2[]? UVs { get; set; }
    /// <summary>Per-vertex colours, r g b a as floats.</summary>
    public Vector4[]? Colours { get; set; }
    public int[]? Indices { get; set; }
    public uint? Flags { get; set; }
}

public sealed class MaterialRecord
{
    public Vector3? Diffuse { get; set; }
    public float? Alpha { get; set; }
    public Vector3? Specular { get; set; }
    /// <summary>Specular intensity in thousandths; written after the specular colour.</summary>
    public short SpecularIntensity { get; set; } = 1000;
    public Vector3? Emission { get; set; }
    public Vector3? Ambient { get; set; }
    public float? Shininess { get; set; }
    /// <summary>Image maps; a list (even empty) sets the map-files bit. Versions 0 and 1 write the bit only.</summary>
    public List<MapFileRecord>? MapFiles { get; set; }
    /// <summary>The properties byte to write instead of the one derived from the values present.</summary>
    public byte? Properties { get; set; }
}

public sealed record MapFileRecord(string Type, string FileName, byte[] Bytes);
