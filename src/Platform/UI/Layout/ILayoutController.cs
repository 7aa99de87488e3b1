using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Something that sets sizes and positions during the layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
