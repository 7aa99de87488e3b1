namespace XR.CADLoad;

/// <summary>The geometry of one object: its mesh objects in file order.</summary>
public sealed class ModelData
{
    /// <summary>Smallest record in any version: a flag word or a mesh object count.</summary>
    internal const int MIN_BYTES = 4;

    private readonly ModelObject[] _modelObjects;

    public ModelData(ModelByteReader reader, byte version)
    {
        var flags = ModelDataPropsHelpers.Read(reader, version);
        if ((flags & ModelDataProps.HasModels) != 0)
        {
            int count = reader.ReadCount(ModelObject.MinBytes(version), "mesh object");
            _modelObjects = new ModelObject[count];
            for (int i = 0; i < count; i++) _modelObjects[i] = new ModelObject(reader, version);
        }
        else
        {
            _modelObjects = Array.Empty<ModelObject>();
        }
    }

    public IReadOnlyList<ModelObject> Objects => _modelObjects;
    public int ObjectCount => _modelObjects.Length;
}
