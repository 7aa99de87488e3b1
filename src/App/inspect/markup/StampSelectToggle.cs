using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A stamp-choice toggle with a preview of its stamp; the preview's side is the stamp size.</summary>
public sealed class StampSelectToggle : Component
{
    internal Image? _stampPreviewImage;
    private int _stampIndex;
    private Canvas? _uiCanvas;
    private StampDefinition? _stampDefinition;

    public Toggle? SelectToggle { get; private set; }
    public int StampIndex => _stampIndex;
    public StampDefinition? StampDefinition => _stampDefinition;

    public void OnInstantiate(StampDefinition stampDefinition, int stampIndex, ToggleGroup toggleGroup)
    {
        SelectToggle = GetComponent<Toggle>();
        _uiCanvas = Require<PaintManager>().UICanvas;
        _stampDefinition = stampDefinition;
        Required(_stampPreviewImage).Sprite = stampDefinition.StampSprite;
        var c = stampDefinition.StampColor;
        _stampPreviewImage.Color = new Color(c.R, c.G, c.B, 1f);
        _stampIndex = stampIndex;
        if (SelectToggle != null)
        {
            SelectToggle.Group = toggleGroup;
            SelectToggle.OnValueChanged.AddListener(OnStampSelectToggleValueChanged);
        }
    }

    /// <summary>The preview's smaller side in screen pixels, truncated; setting it sizes the preview.</summary>
    public int StampSize
    {
        get
        {
            var size = Required(_stampPreviewImage).RectTransform.Size;
            return (int)(MathF.Min(size.X, size.Y) * Required(_uiCanvas).ScaleFactor);
        }
        set
        {
            Required(_stampPreviewImage).RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, value);
            _stampPreviewImage.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, value);
        }
    }

    public void OnStampSelectToggleValueChanged(bool isOn)
    {
        if (isOn) Require<PaintManager>().ChangeCurrentStampIndex(_stampIndex);
    }
}

/// <summary>Makes a new stamp-choice toggle, or a new placed stamp, under a parent: the stamps' templates.</summary>
public delegate T StampTemplate<out T>(Transform parent) where T : Component;
