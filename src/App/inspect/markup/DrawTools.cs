using Brimvale.Platform;

namespace Pelorin.ImageMarkup;

/// <summary>What a finger does on the markup: paint with the pen, paint with the highlighter, or place stamps.</summary>
public enum MarkupMode
{
    Pen = 0,
    Highlight = 1,
    Stamp = 2,
}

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
        var buttons = BrushSelectManager.Instance?.BrushSelections;
        if (buttons != null && index >= 0 && index < buttons.Count) Width = buttons[index].BrushSize;
    }

    public void SetGraphicToolIndex(int index) => _graphicToolIndex = index;
}

/// <summary>The pen: paints in the chosen colour as it is.</summary>
public sealed class PenTool : DrawTool
{
    public override void SetColor(Color colour) => _color = colour;
}

/// <summary>The highlighter: paints in the chosen colour at half opacity, whatever the colour's own alpha.</summary>
public sealed class HighlightTool : DrawTool
{
    public const float ALPHA_VALUE = 0.5f;
    public static float AlphaValue => ALPHA_VALUE;

    public override void SetColor(Color colour) => _color = new Color(colour.R, colour.G, colour.B, ALPHA_VALUE);
}
