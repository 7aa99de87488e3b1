using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;

namespace Pelorin.Groups;

/// <summary>
/// The groups mode of the AR screen: a dropdown of the groups, a see-through slider for the chosen group and a
/// reset to opaque. It is offered only when the display model's default experience is a groups experience.
/// </summary>
public sealed class InteractionGroups : InteractionMode
{
    // ---- scene data ----
    internal Dropdown? _groupsDropdown;
    internal Slider? _alphaSlider;
    internal Button? _resetButton;
    [XR.OptionalSceneData("the shared progress panel shows the loading when the mode has none of its own")]
    internal ProgressPanel? _progressPanel;

    private GroupsDefinition? _groupsDefinition;
    private GroupsManager? _groupsManager;
    private int _currentGroupIndex;
    private bool _controlsLinked;

    public int CurrentGroupIndex => _currentGroupIndex;
    public Dropdown? GroupsDropdown => _groupsDropdown;
    public Slider? AlphaSlider => _alphaSlider;
    public Button? ResetButton => _resetButton;

    public override void Initialise()
    {
        base.Initialise();
        LinkControls();
        // none where the AR scene's players are not built: the mode is then not offered
        _groupsManager = GroupsManager.Instance;
        Required(_alphaSlider).SceneObject.SetActive(false);
        Required(_groupsDropdown).SceneObject.SetActive(false);
        Required(_resetButton).SceneObject.SetActive(false);
        var data = ApplicationManager.Instance.DefaultDisplayExperienceData;
        var modelManager = Require<ARCommonManager>().CurrentModelManager;
        if (_groupsManager != null && modelManager != null && data?.Experience != null && data.BaseCADFile != null && data.Experience.IsGroupsTypeExperience())
        {
            // the parts are sought from the model manager down; here the display model hangs beside it, so from there
            var display = modelManager.DisplayModel;
            var root = display != null && !display.Transform.IsChildOf(modelManager.Transform) ? display.Transform : modelManager.Transform;
            _groupsManager.StartProcessingGroups(data, root, _progressPanel ?? ApplicationManager.Instance.ProgressIndicator, OnGroupsProcessingComplete);
        }
        else
            SetModeAvailableForCurrentAppState(false);
    }

    private void LinkControls()
    {
        if (_controlsLinked) return;
        _controlsLinked = true;
        Required(_alphaSlider).OnValueChanged.AddListener(OnAlphaSliderValueChanged);
        Required(_groupsDropdown).OnValueChanged.AddListener(OnGroupsDropdownValueChanged);
        Required(_resetButton).OnClick.AddListener(OnResetButtonPressed);
    }

    public void OnGroupsProcessingComplete()
    {
        if (_groupsManager == null) return;
        _groupsDefinition = _groupsManager.GroupsDefinition;
        Required(_groupsDropdown).ClearOptions();
        if (_groupsDefinition != null) _groupsDropdown.AddOptions(_groupsManager.GetGroupNamesAsList());
        _groupsDropdown.SceneObject.SetActive(true);
        _currentGroupIndex = _groupsDropdown.Value;
        Required(_alphaSlider).SceneObject.SetActive(true);
        SetUIElements();
    }

    private void SetUIElements()
    {
        if (_groupsManager == null) return;
        float alpha = _groupsManager.GetGroupAlpha(_currentGroupIndex);
        Required(_alphaSlider).SetValueWithoutNotify(alpha * _alphaSlider.MaxValue);
        Required(_resetButton).SceneObject.SetActive(alpha < 1f);
    }

    public void OnAlphaSliderValueChanged(float value)
    {
        if (_groupsManager == null || Required(_alphaSlider).MaxValue <= 0) return;
        float alpha = value / _alphaSlider.MaxValue;
        _groupsManager.SetGroupAlpha(_currentGroupIndex, alpha);
        _groupsManager.SetGroupOccludingState(_currentGroupIndex, alpha < 1f);
        SetUIElements();
    }

    public void OnGroupsDropdownValueChanged(int index)
    {
        _currentGroupIndex = index;
        SetUIElements();
    }

    public void OnResetButtonPressed()
    {
        if (_groupsManager == null) return;
        _groupsManager.SetGroupAlpha(_currentGroupIndex, 1f);
        // the slider back at its maximum turns the group's see-through state off
        Required(_alphaSlider).Value = _alphaSlider.MaxValue;
        SetUIElements();
    }

    public override void Deinitialise()
    {
        base.Deinitialise();
        // the AR scene's player may be gone by the time the modes are stopped
        _groupsManager.IfAlive()?.Clear();
    }

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
