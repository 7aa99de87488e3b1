namespace Brimvale.Platform;

/// <summary>
/// Names of the 32 render layers and masks built from them. A mask has bit n set for layer n; -1 is every layer.
/// Layers 0 to 5 carry the engine's built-in names; scene data names the others.
/// </summary>
public static class LayerMask
{
    public const int DEFAULT_LAYER = 0;
    public const int IGNORE_RAYCAST_LAYER = 2;
    public const int UI_LAYER = 5;
    public const int EVERYTHING = -1;
    public const int NOTHING = 0;

    private static readonly object Gate = new();
    private static readonly string[] Names = new string[32];

    static LayerMask() => ResetNames();

    /// <summary>Puts back the built-in names and forgets the others.</summary>
    public static void ResetNames()
    {
        lock (Gate)
        {
            Array.Fill(Names, "");
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
        }
    }

    /// <summary>Names a layer (empty text removes the name).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer lies between 0 and 31.");
        lock (Gate) Names[layer] = name ?? "";
    }

    /// <summary>The layer's name, or empty text when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return "";
        lock (Gate) return Names[layer];
    }

    /// <summary>The index of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate)
        {
            for (int i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The mask of the named layers; names that are not layers add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static int MaskOf(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;

    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}
