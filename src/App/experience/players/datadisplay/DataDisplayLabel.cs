using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>A text on a coloured background, placed in its parent by local coordinates.</summary>
public class DataDisplayLabel : Component
{
    // ---- scene data ----
    internal Text? _labelText;
    internal RectTransform? _labelTransform;
    [OptionalSceneData("the dials' and graphs' labels are plain texts with no background")]
    internal Image? _labelImage;

    public string Text => Required(_labelText).TextValue;
    public Image? Background => _labelImage;

    public void SetText(string text) => Required(_labelText).TextValue = text;

    public void SetSize(Vector2 size) => Required(_labelTransform).SizeDelta = size;

    public void SetParent(RectTransform parent) => Transform.SetParent(parent, false);

    public RectTransform? GetLabelTransform() => _labelTransform;

    public virtual void SetLabelPositionAndRotation(Vector2 position, Quaternion rotation, Vector2 pivot)
    {
        Required(_labelTransform).AnchoredPosition = position;
        _labelTransform.LocalRotation = rotation;
        _labelTransform.Pivot = pivot;
    }

    /// <summary>The background keeps its colour; only its opacity changes.</summary>
    public void ChangeLabelVisibility(bool visible)
    {
        if (_labelImage == null) return;
        var c = _labelImage.Color;
        _labelImage.Color = new Color(c.R, c.G, c.B, visible ? 1f : 0f);
    }

    /// <summary>The background takes the colour and keeps its opacity.</summary>
    public void ChangeLabelColour(Color colour)
    {
        if (_labelImage == null) return;
        _labelImage.Color = new Color(colour.R, colour.G, colour.B, _labelImage.Color.A);
    }
}
