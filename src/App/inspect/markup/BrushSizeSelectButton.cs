using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A brush size button: its dot's size is the brush size.</summary>
public sealed class BrushSizeSelectButton : Component
{
    // ---- scene data ----
    internal int brushIndex;
    internal Image? _brushPreviewImage;
    internal SceneObject? _selectOutlineImage;

    /// <summary>The dot's radius in screen pixels: half its smaller side times the markup canvas's scale factor, truncated.</summary>
    public int BrushSize
    {
        get
        {
            var size = Required(_brushPreviewImage).RectTransform.Size;
            float scale = Require<PaintManager>().UICanvas.ScaleFactor;
            return (int)(MathF.Min(size.X, size.Y) * scale * 0.5f);
        }
    }

    public int BrushIndex => brushIndex;
    public bool IsSelected => Required(_selectOutlineImage).ActiveSelf;

    public void SetBrushIndex(int index) => brushIndex = index;
    public void SetSelected(bool selected) => Required(_selectOutlineImage).SetActive(selected);

    public void SetPreviewColour(Color colour) => Required(_brushPreviewImage).Color = colour;

    public void OnBrushSelectButtonPressed() => Require<PaintManager>().ChangeCurrentDrawToolBrushIndex(brushIndex);
}
