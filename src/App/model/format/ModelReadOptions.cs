using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// The settings a model file is read with, taken once per load so that the worker and the builder agree.
/// </summary>
public sealed class ModelReadOptions
{
    /// <summary>Settings key of the one-byte mask that text fields are combined with.</summary>
    public const string TEXT_MASK_KEY = "ModelTextMask";
    /// <summary>The mask the local content service writes with.</summary>
    public const byte DEFAULT_TEXT_MASK = 0x5A;
    /// <summary>
    /// Largest product-structure tree a file may expand to. Shared sub-assemblies multiply: a small file can describe
    /// more nodes than memory holds, and such a file is refused instead.
    /// </summary>
    public const int DEFAULT_MAX_TREE_NODES = 2_000_000;
    /// <summary>
    /// Largest sum of node-ref lengths (the depth of every node plus one). Each node keeps its whole path from the
    /// top, so a deep chain of instances costs the square of its depth.
    /// </summary>
    public const long DEFAULT_MAX_NODE_REF_TOTAL = 32_000_000;

    /// <summary>The mask that each byte of a text field is combined with by exclusive-or.</summary>
    public byte TextMask { get; init; } = DEFAULT_TEXT_MASK;
    /// <summary>Double-sided rendering: each mesh object counts twice in <see cref="ObjectDetailManager.TotalMeshes"/>.</summary>
    public bool IsDoubleSided { get; init; }
    /// <summary>The client preference that replaces every specular colour by (0, 0, 0, 1).</summary>
    public bool IgnoreMaterialSpecular { get; init; } = true;
    public int MaxTreeNodes { get; init; } = DEFAULT_MAX_TREE_NODES;
    public long MaxNodeRefTotal { get; init; } = DEFAULT_MAX_NODE_REF_TOTAL;

    /// <summary>The text mask from the settings store; the default when there is no running host or the stored value is not a byte.</summary>
    public static byte TextMaskSetting()
    {
        if (!Engine.HasCurrent) return DEFAULT_TEXT_MASK;
        int value = Settings.GetInt(TEXT_MASK_KEY, DEFAULT_TEXT_MASK);
        if (value is < 0 or > 255)
        {
            Log.Warning($"Setting {TEXT_MASK_KEY} = {value} is not a byte; using {DEFAULT_TEXT_MASK}.");
            return DEFAULT_TEXT_MASK;
        }
        return (byte)value;
    }

    /// <summary>Options for a load: the text mask from the settings store and the two given switches.</summary>
    public static ModelReadOptions FromSettings(bool isDoubleSided, bool ignoreMaterialSpecular) => new()
    {
        TextMask = TextMaskSetting(),
        IsDoubleSided = isDoubleSided,
        IgnoreMaterialSpecular = ignoreMaterialSpecular,
    };
}
