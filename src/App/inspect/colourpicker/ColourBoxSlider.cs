/*
 * Turns a pointer position inside the box into a saturation and value, and shows a given colour as
 * a picture and a cursor. A press or drag only reports the picked pair to the picker through
 * OnBoxChanged. The stored pair, the cursor and the picture change in Show alone.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace PelorinXR.ColourPicker;

/// <summary>The saturation/value box: a drag inside sets both; its picture is drawn again when the hue changes.</summary>
public sealed class ColourBoxSlider : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    internal ColorPicker? _picker;
    internal Image? _boxImage;
    internal RectTransform? _cursor;
    private Texture2D? _texture;
    /// <summary>
    /// A hue of 0 or more differs from -1 by more than the tolerance, so the first Show builds the
    /// texture.
    /// </summary>
    private float _drawnHue = -1f;

    public float Saturation { get; private set; }
    public float Value { get; private set; }

    public void Show(float hue, float saturation, float value)
    {
        Saturation = saturation;
        Value = value;
        if (MathF.Abs(hue - _drawnHue) > 1e-4f)
        {
            int n = ColorPicker.BoxSize;
            _texture ??= new Texture2D(n, n) { Name = "Saturation Value Box", WrapMode = TextureWrapMode.Clamp };
            _texture.SetPixels(ColorPicker.BoxPixels(hue, n));
            _texture.Apply();
            Required(_boxImage).Sprite = Sprite.Create(_texture);
            _drawnHue = hue;
        }
        Required(_cursor).AnchorMin = _cursor.AnchorMax = new Vector2(saturation, value);
        _cursor.AnchoredPosition = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
    public void OnPointerDown(PointerEventData eventData) => Pick(eventData.Position);
    public void OnDrag(PointerEventData eventData) => Pick(eventData.Position);

    private void Pick(Vector2 screenPoint)
    {
        var rect = (RectTransform)Transform;
        var local = rect.ScreenToLocal(screenPoint);
        var r = rect.Rect;
        // With r.X = -100 and a width of 200, a local X of 50 gives 150 / 200 = 0.75. Positions
        // beyond an edge clamp to 0 or 1, and an empty rectangle gives 0 instead of a division by
        // zero.
        float s = r.Width > 0 ? Math.Clamp((local.X - r.X) / r.Width, 0f, 1f) : 0f;
        float v = r.Height > 0 ? Math.Clamp((local.Y - r.Y) / r.Height, 0f, 1f) : 0f;
        Required(_picker).OnBoxChanged(s, v);
    }

    protected override void OnDestroy()
    {
        if (_texture != null) EngineObject.Destroy(_texture);
    }
}
