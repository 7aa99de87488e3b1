/*
 * Keeps a three-valued state and mirrors it in a glyph and, where present, a two-valued toggle,
 * which is on for the in-between state too.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>A toggle that shows three states: 0 off, 1 in between, 2 on.</summary>
public sealed class ThreeStateToggleHandler : Component
{
    [OptionalSceneData("a tree row's hide control is a button that shows the state by its glyph alone")]
    internal Toggle? _toggle;
    internal Text? _stateText;
    internal string _offGlyph = "\u25CB", _intermediateGlyph = "\u25C9", _onGlyph = "\u25CF";

    public Toggle? Toggle => _toggle;
    /// <summary>
    /// Setting this directly leaves the visuals unchanged; SetToggleVisuals updates both.
    /// </summary>
    public int ToggleState { get; set; }

    public void SetToggleVisuals(int state)
    {
        ToggleState = state;
        _toggle.IfAlive()?.SetIsOnWithoutNotify(state >= 1);
        Required(_stateText).TextValue = state < 1 ? _offGlyph : state == 1 ? _intermediateGlyph : _onGlyph;
    }

    /// <summary>
    /// Maps to the end states only, never to 1.
    /// </summary>
    public void SetToggleVisuals(bool isOn) => SetToggleVisuals(isOn ? 2 : 0);
}
