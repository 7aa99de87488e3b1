using Brimvale.Platform;

namespace Pelorin.ImageMarkup;

/// <summary>
/// A painting tool with its own brush size, colour, eraser state and shape tool, kept across mode changes.
/// <see cref="Width"/> is the stroke radius in canvas pixels.
/// </summary>
public abstract class DrawTool
{
    public int brushButtonIndex;
    public int Width;
    protected Color _color = Color.Black;
    protected int _graphicToolIndex = -1;
    public bool IsErasing;

    public Color Color => _color;
    public int BrushIndex => brushButtonIndex;
    /// <summary>The shape tool in use, -1 for none.</summary>
    public int GraphicToolIndex => _graphicToolIndex;

    public abstract void SetColor(Color colour);

    /// <summary>Takes that brush button's size as the stroke radius.</summary>
    public void SetBrushIndex(int index)
    {
        brushButtonIndex = index;
        var buttons = Services.Require<BrushSelectManager>(this).BrushSelections;
        if (index >= 0 && index < buttons.Count) Width = buttons[index].BrushSize;
    }

    public void SetGraphicToolIndex(int index) => _graphicToolIndex = index;
}
