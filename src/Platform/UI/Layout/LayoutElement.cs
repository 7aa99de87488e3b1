/*
 * Holds size overrides, a priority and an ignore flag that layout code reads through two
 * interfaces. The values are stored as set, so both Calculate methods have nothing to compute.
 * Setting a property, enabling or disabling the component notifies UISystem, even when the value
 * did not change.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Overrides the layout sizes of its object (values below 0 leave them to others) or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Starts one above the 0 that LayoutGroup returns for the same property.
    /// </summary>
    private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Passes null, so the notice does not say which rectangle changed.
    /// </summary>
    private void Dirty() => UISystem.NotifyLayoutChange(null);
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}
