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

public sealed class ModelRecord
{
    public List<MeshObjectRecord> MeshObjects { get; } = new();
    public uint? Flags { get; set; }
}
