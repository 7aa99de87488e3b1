using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.ModelSelect;

namespace Exp.Layout;

/// <summary>Keeps the component listing no taller than its full height when the window leaves it more room.</summary>
internal sealed class LayoutComponentListingHeight : Component
{
    internal float _maxHeight;

    protected override void LateUpdate()
    {
        var rect = (RectTransform)Transform;
        var parent = rect.ParentRect;
        if (parent == null) return;
        float room = parent.Size.Y - rect.OffsetMin.Y - LayoutComponentListingBuilder.TOP_MARGIN;
        float top = room > _maxHeight ? -(parent.Size.Y - rect.OffsetMin.Y - _maxHeight) : -LayoutComponentListingBuilder.TOP_MARGIN;
        if (MathF.Abs(rect.OffsetMax.Y - top) > 0.5f) rect.OffsetMax = new Vector2(rect.OffsetMax.X, top);
    }
}
