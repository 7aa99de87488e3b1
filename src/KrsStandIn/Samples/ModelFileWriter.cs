/*
 * Turns a ModelDocument into the bytes of the model format. The public Write overloads end in the
 * one that takes a stream; it sets the stream, position, marks and version fields, then writes the
 * version byte, the assembly section and the details section in that order. The section methods
 * lay out tables and records through the small primitives at the end, which advance the shared
 * position that marks take their offsets from. Because a running write lives in these fields, one
 * instance can serve writes one after another but not at the same time.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>What a <see cref="ModelFileMark"/> points at.</summary>
public enum ModelFileMarkKind
{
    /// <summary>The first byte of a record (a table entry, a section, a map file).</summary>
    Record,
    /// <summary>An int32 entry count.</summary>
    Count,
    /// <summary>The int32 byte count of a text field.</summary>
    TextLength,
    /// <summary>The int64 byte count of a map image.</summary>
    MapLength,
}

/// <summary>A place in a written file, for tools that damage files on purpose.</summary>
public readonly record struct ModelFileMark(long Offset, ModelFileMarkKind Kind, string Label);

/// <summary>
/// Writes the binary model format, versions 0 to 3. Version 3 stores each record's flag word; older versions imply
/// theirs, and the writer lays out exactly the fields those flags name: a field named by the flags but without a
/// value is written empty, a value whose field the flags do not name is left out.
/// </summary>
public sealed class ModelFileWriter
{
    /// <summary>The mask this service combines text bytes with; the viewer's default reads it.</summary>
    public const byte DEFAULT_TEXT_MASK = 0x5A;

    /// <summary>
    /// A set bit means that the block follows in the file, so a bit and the write it guards must
    /// change together. A version 3 file with instances but no objects has assembly flags 1 and
    /// holds no object count at all.
    /// </summary>
    private const uint ASSEMBLY_INSTANCES = 1, ASSEMBLY_OBJECTS = 2;
    private const uint OBJECT_CHILDREN = 1;
    private const uint DETAILS_MODELS = 1, DETAILS_MATERIALS = 2;
    private const uint MODEL_MESHES = 1;
    /// <summary>
    /// These bits rise in the order in which WriteMeshObject writes the arrays. A point set with
    /// positions and colours has 1 + 8 = 9.
    /// </summary>
    private const uint VERT_COORDS = 1, VERT_NORMS = 2, VERT_UVS = 4, VERT_RGBA = 8, VERT_FACES = 16;
    /// <summary>
    /// The bit values do not give the file order here: WriteInstance writes the INST_TRANSFORM
    /// vectors before the position.
    /// </summary>
    private const byte INST_POSITION = 1, INST_SCALE = 2, INST_TRANSFORM = 4, INST_SCALES = 8;
    private const byte MAT_DIFFUSE = 1, MAT_ALPHA = 2, MAT_SPECULAR = 4, MAT_EMISSION = 8, MAT_AMBIENT = 16, MAT_SHININESS = 32, MAT_MAPS = 64;

    private readonly byte _mask;
    /// <summary>
    /// Stream.Null between writes, so the writer does not hold on to a caller's stream.
    /// </summary>
    private Stream _out = Stream.Null;
    /// <summary>
    /// Bytes written since the start of this write, not the stream's own position, so marks stay
    /// relative to the file even when the stream already held data.
    /// </summary>
    private long _position;
    /// <summary>
    /// Null when the caller wants no marks; Mark then does nothing.
    /// </summary>
    private List<ModelFileMark>? _marks;
    private byte _version;

    public ModelFileWriter(byte textMask = DEFAULT_TEXT_MASK) { _mask = textMask; }

    /// <summary>The file as bytes.</summary>
    public byte[] Write(ModelDocument document) => Write(document, out _);

    /// <summary>The file as bytes, with the place of every record, count and length field.</summary>
    public byte[] Write(ModelDocument document, out IReadOnlyList<ModelFileMark> marks)
    {
        // The marks reach the caller after the write has succeeded; an exception leaves this
        // method before they are assigned.
        using var memory = new MemoryStream();
        var list = new List<ModelFileMark>();
        Write(document, memory, list);
        marks = list;
        return memory.ToArray();
    }

    /// <summary>Writes the file to a stream; returns the number of bytes written.</summary>
    public long Write(ModelDocument document, Stream output, List<ModelFileMark>? marks = null)
    {
        // Checked before any field is set or byte written, so a refused document leaves the output
        // untouched.
        if (document.Version > 3) throw new ArgumentOutOfRangeException(nameof(document), "The writer knows versions 0 to 3.");
        _out = output;
        _position = 0;
        _marks = marks;
        _version = document.Version;
        try
        {
            WriteByte(document.Version);
            WriteAssembly(document);
            WriteDetails(document);
            return _position;
        }
        finally
        {
            // Runs after an exception too. The position and version may stay behind because the
            // next write sets them before use.
            _out = Stream.Null;
            _marks = null;
        }
    }

    private bool StoresFlags => _version >= 3;

    /// <summary>
    /// The root name and units are written whatever the flags say; the two tables depend on their
    /// bits.
    /// </summary>
    private void WriteAssembly(ModelDocument d)
    {
        Mark(ModelFileMarkKind.Record, "assembly section");
        uint flags = d.AssemblyFlags ?? ((d.Instances.Count > 0 ? ASSEMBLY_INSTANCES : 0) | (d.Objects.Count > 0 ? ASSEMBLY_OBJECTS : 0));
        // Versions 0 to 2 store no flag word, so a reader expects both tables. An AssemblyFlags
        // value set on the document is ignored here, and an empty table is written as a zero
        // count.
        if (!StoresFlags) flags = ASSEMBLY_INSTANCES | ASSEMBLY_OBJECTS;
        else WriteUInt32(flags);
        WriteText(d.RootName, "root name");
        WriteSingle(d.Units);
        if ((flags & ASSEMBLY_INSTANCES) != 0)
        {
            WriteCount(d.Instances.Count, "instance count");
            foreach (var (key, instance) in d.Instances)
            {
                Mark(ModelFileMarkKind.Record, "instance " + key);
                WriteText(key, "instance key");
                WriteInstance(instance);
            }
        }
        if ((flags & ASSEMBLY_OBJECTS) != 0)
        {
            WriteCount(d.Objects.Count, "object count");
            foreach (var (key, obj) in d.Objects)
            {
                Mark(ModelFileMarkKind.Record, "object " + key);
                WriteText(key, "object key");
                uint objectFlags = obj.Flags ?? (obj.Children.Count > 0 ? OBJECT_CHILDREN : 0);
                // The same rule for each object: before version 3 the child count is present even
                // when it is 0, while version 3 leaves it out for an object without children
                // unless its Flags say otherwise.
                if (!StoresFlags) objectFlags = OBJECT_CHILDREN;
                else WriteUInt32(objectFlags);
                if ((objectFlags & OBJECT_CHILDREN) != 0)
                {
                    WriteCount(obj.Children.Count, "child count");
                    foreach (var child in obj.Children) WriteText(child, "child key");
                }
            }
        }
    }

    private void WriteInstance(InstanceRecord i)
    {
        WriteText(i.ObjectName, "instance object name");
        // The props byte is stored in all versions, unlike the flag words. An explicit Properties
        // value wins over what the record holds, and the defaults below fill fields it names that
        // have no value.
        byte props = i.Properties ?? (byte)(
            (i.Position.HasValue ? INST_POSITION : 0) |
            (i.UniformScale.HasValue ? INST_SCALE : 0) |
            (i.Up.HasValue || i.Forward.HasValue ? INST_TRANSFORM : 0) |
            (i.Scale.HasValue ? INST_SCALES : 0));
        WriteByte(props);
        // Up and forward share one bit and go out as a pair, so setting one of them writes the
        // other with its default axis. A record with only a position and a uniform scale has props
        // 3, followed by 12 + 4 bytes.
        if ((props & INST_TRANSFORM) != 0)
        {
            WriteVector3(i.Up ?? Vector3.UnitY);
            WriteVector3(i.Forward ?? Vector3.UnitZ);
        }
        if ((props & INST_POSITION) != 0) WriteVector3(i.Position ?? Vector3.Zero);
        if ((props & INST_SCALE) != 0) WriteSingle(i.UniformScale ?? 1f);
        if ((props & INST_SCALES) != 0) WriteVector3(i.Scale ?? Vector3.One);
    }

    private void WriteDetails(ModelDocument d)
    {
        Mark(ModelFileMarkKind.Record, "details section");
        uint flags = d.DetailFlags ?? ((d.Models.Count > 0 ? DETAILS_MODELS : 0) | (d.Materials.Count > 0 ? DETAILS_MATERIALS : 0));
        // As in the assembly section, older versions get both tables, each with its count,
        // whatever DetailFlags holds.
        if (!StoresFlags) flags = DETAILS_MODELS | DETAILS_MATERIALS;
        else WriteUInt32(flags);
        if ((flags & DETAILS_MODELS) != 0)
        {
            WriteCount(d.Models.Count, "model count");
            foreach (var (key, model) in d.Models)
            {
                Mark(ModelFileMarkKind.Record, "model " + key);
                WriteText(key, "model key");
                uint modelFlags = model.Flags ?? (model.MeshObjects.Count > 0 ? MODEL_MESHES : 0);
                if (!StoresFlags) modelFlags = MODEL_MESHES;
                else WriteUInt32(modelFlags);
                if ((modelFlags & MODEL_MESHES) != 0)
                {
                    WriteCount(model.MeshObjects.Count, "mesh object count");
                    foreach (var mesh in model.MeshObjects) WriteMeshObject(key, mesh);
                }
            }
        }
        if ((flags & DETAILS_MATERIALS) != 0)
        {
            WriteCount(d.Materials.Count, "material count");
            foreach (var (name, material) in d.Materials)
            {
                Mark(ModelFileMarkKind.Record, "material " + name);
                WriteText(name, "material name");
                WriteMaterial(material);
            }
        }
    }

    private void WriteMeshObject(string modelKey, MeshObjectRecord m)
    {
        Mark(ModelFileMarkKind.Record, $"mesh object {modelKey}/{m.Name}");
        uint flags;
        if (StoresFlags)
        {
            flags = m.Flags ?? (
                (m.Vertices is not null ? VERT_COORDS : 0) |
                (m.Normals is not null ? VERT_NORMS : 0) |
                (m.UVs is not null ? VERT_UVS : 0) |
                (m.Colours is not null ? VERT_RGBA : 0) |
                (m.Indices is not null ? VERT_FACES : 0));
            WriteUInt32(flags);
        }
        else
        {
            // Version 2 implies 1 + 2 + 4 + 16 = 23 and versions 0 and 1 imply 19, without texture
            // coordinates. Neither has the colour bit, so Colours reach the file in version 3
            // alone, and a missing Normals array becomes a zero count.
            flags = _version == 2 ? VERT_COORDS | VERT_NORMS | VERT_UVS | VERT_FACES : VERT_COORDS | VERT_NORMS | VERT_FACES;
        }
        WriteText(m.Name, "mesh object name");
        WriteText(m.Material, "mesh material name");
        if ((flags & VERT_COORDS) != 0) WriteArray(m.Vertices, "vertex count");
        if ((flags & VERT_NORMS) != 0) WriteArray(m.Normals, "normal count");
        if ((flags & VERT_UVS) != 0) WriteArray(m.UVs, "texture coordinate count");
        if ((flags & VERT_RGBA) != 0) WriteArray(m.Colours, "colour count");
        if ((flags & VERT_FACES) != 0) WriteArray(m.Indices, "index count");
    }

    private void WriteMaterial(MaterialRecord m)
    {
        // Fields follow in rising bit order. Diffuse, specular and shininess give 1 + 4 + 32 = 37
        // and 12 + 14 + 4 bytes after the props byte.
        byte props = m.Properties ?? (byte)(
            (m.Diffuse.HasValue ? MAT_DIFFUSE : 0) |
            (m.Alpha.HasValue ? MAT_ALPHA : 0) |
            (m.Specular.HasValue ? MAT_SPECULAR : 0) |
            (m.Emission.HasValue ? MAT_EMISSION : 0) |
            (m.Ambient.HasValue ? MAT_AMBIENT : 0) |
            (m.Shininess.HasValue ? MAT_SHININESS : 0) |
            (m.MapFiles is not null ? MAT_MAPS : 0));
        WriteByte(props);
        if ((props & MAT_DIFFUSE) != 0) WriteVector3(m.Diffuse ?? Vector3.One);
        if ((props & MAT_ALPHA) != 0) WriteSingle(m.Alpha ?? 1f);
        if ((props & MAT_SPECULAR) != 0)
        {
            WriteVector3(m.Specular ?? Vector3.Zero);
            // The intensity has no bit of its own: it travels with the specular colour and is left
            // out when that bit is clear.
            WriteInt16(m.SpecularIntensity);
        }
        if ((props & MAT_EMISSION) != 0) WriteVector3(m.Emission ?? Vector3.Zero);
        if ((props & MAT_AMBIENT) != 0) WriteVector3(m.Ambient ?? Vector3.Zero);
        if ((props & MAT_SHININESS) != 0) WriteSingle(m.Shininess ?? 0f);
        // The map block exists from version 2 on; for versions 0 and 1 the material ends before
        // it.
        if ((props & MAT_MAPS) != 0 && _version >= 2)
        {
            var maps = m.MapFiles ?? new List<MapFileRecord>();
            // The map count is a single byte, unlike the int32 counts elsewhere, which is why it
            // gets no Count mark. By the time this throws, earlier parts of the file are already
            // in the output stream.
            if (maps.Count > 255) throw new ArgumentException("A material holds at most 255 map files.");
            WriteByte((byte)maps.Count);
            foreach (var map in maps)
            {
                Mark(ModelFileMarkKind.Record, "map file " + map.FileName);
                WriteText(map.Type, "map type");
                WriteText(map.FileName, "map file name");
                Mark(ModelFileMarkKind.MapLength, "map length");
                WriteInt64(map.Bytes.LongLength);
                // Image bytes go out as they are; the text mask applies to text fields only.
                WriteRaw(map.Bytes);
            }
        }
    }

    // ---- primitives ----

    private void Mark(ModelFileMarkKind kind, string label) => _marks?.Add(new ModelFileMark(_position, kind, label));

    private void WriteCount(int count, string label)
    {
        Mark(ModelFileMarkKind.Count, label);
        WriteInt32(count);
    }

    /// <summary>
    /// Writes the number of elements, not bytes, then the array's memory as it stands: 3 Vector3
    /// values give a count of 3 and 36 bytes. T must therefore have exactly the file's field
    /// layout, without padding.
    /// </summary>
    private void WriteArray<T>(T[]? values, string label) where T : unmanaged
    {
        var span = values is null ? ReadOnlySpan<T>.Empty : values.AsSpan();
        WriteCount(span.Length, label);
        if (span.Length == 0) return;
        // The raw copy takes the machine's byte order, while the format is little-endian. An empty
        // array has already returned, since it has no elements to copy.
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("The writer runs on little-endian machines only.");
        WriteRaw(MemoryMarshal.AsBytes(span));
    }

    private void WriteText(string text, string label)
    {
        Mark(ModelFileMarkKind.TextLength, label);
        var bytes = Encoding.UTF8.GetBytes(text);
        // XOR undoes itself, so a reader applies the same mask again: with 0x5A, 'A' (0x41) is
        // stored as 0x1B. The array is this call's own, so changing it in place leaves the string
        // alone.
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= _mask;
        // The length counts UTF-8 bytes rather than characters, so "é" has length 2, and it is not
        // masked.
        WriteInt32(bytes.Length);
        WriteRaw(bytes);
    }

    private void WriteByte(byte value)
    {
        _out.WriteByte(value);
        // This method and WriteRaw are the two that touch the stream. Code that wrote to it
        // elsewhere without moving the position would shift the offset of every later mark.
        _position++;
    }

    private void WriteInt16(short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, value);
        WriteRaw(b);
    }

    private void WriteInt32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        WriteRaw(b);
    }

    private void WriteUInt32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        WriteRaw(b);
    }

    private void WriteInt64(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        WriteRaw(b);
    }

    private void WriteSingle(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        WriteRaw(b);
    }

    /// <summary>
    /// Gives the same 12 bytes, X then Y then Z, as WriteArray copies for a Vector3 element.
    /// </summary>
    private void WriteVector3(Vector3 v)
    {
        Span<byte> b = stackalloc byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(b, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], v.Z);
        WriteRaw(b);
    }

    private void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        _out.Write(bytes);
        _position += bytes.Length;
    }
}
