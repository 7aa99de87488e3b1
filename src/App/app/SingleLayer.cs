using Brimvale.Platform;

namespace XR;

/// <summary>One named render layer: an index from 1 to 31 and its mask.</summary>
[Serializable]
public sealed class SingleLayer
{
    public int m_LayerIndex;

    public SingleLayer() { }
    public SingleLayer(int layerIndex) => Set(layerIndex);

    public int LayerIndex => m_LayerIndex;

    /// <summary>Assigns the index only when it lies in 1..31; other values leave it unchanged.</summary>
    public void Set(int layerIndex)
    {
        if (layerIndex >= 1 && layerIndex <= 31) m_LayerIndex = layerIndex;
    }

    /// <summary>1 shifted left by the index (negative as a 32-bit integer for index 31).</summary>
    public int Mask => 1 << m_LayerIndex;
}
