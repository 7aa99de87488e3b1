/*
 * Keeps the stamp and size that the next placement will use, looked up by index in StampManager's
 * toggles and definitions. StampManager asks for a fresh lookup whenever the size slider changes.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>The current stamp choice: which stamp and at which size (screen pixels).</summary>
public sealed class StampTool
{
    private int _stampButtonIndex;
    private StampDefinition? _stamp;
    private float _size;

    public int StampIndex => _stampButtonIndex;
    public StampDefinition? Stamp => _stamp;
    public float Size => _size;
    public Color Color => _stamp?.StampColor ?? Color.White;

    public void SetStampIndex(int newStampIndex)
    {
        var manager = StampManager.Instance;
        // Stored even if the check below refuses it; the former stamp and size then remain, and
        // UpdateStampSettings tries this index again.
        _stampButtonIndex = newStampIndex;
        if (manager == null || newStampIndex < 0 || newStampIndex >= manager.StampSelects.Count) return;
        _size = manager.StampSelects[newStampIndex].StampSize;
        _stamp = manager.StampDefinitions[newStampIndex];
    }

    public void UpdateStampSettings() => SetStampIndex(_stampButtonIndex);
}
