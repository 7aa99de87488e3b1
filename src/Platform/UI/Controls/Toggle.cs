/*
 * Holds an on/off state that a click or submit flips, and fades a mark graphic to match. Changes
 * go through Set, which tells the group before it plays the fade and raises OnValueChanged.
 * Enabling the toggle joins the group's list and disabling it leaves the list; SetToggleGroup does
 * both.
 */
namespace Brimvale.Platform.UI;

/// <summary>An on/off control with a mark graphic; in a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }

    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;
    private Graphic? _graphic;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; PlayEffect(true); }
    }
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set => SetToggleGroup(value, true);
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // Stored before the group is told: NotifyToggleOn switches the others off, and their own
        // Set calls ask AnyTogglesOn, which must already find this one on.
        _isOn = value;
        if (_group is not null && !_group.IsDestroyed && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // If this was the last one on and the group does not allow all off, the toggle is put
            // back on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        if (sendCallback) OnValueChanged.Invoke(_isOn);
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMember)
    {
        if (_group is not null && !_group.IsDestroyed) _group.UnregisterToggle(this);
        // OnEnable and OnDisable pass false, so _group outlives a disable and the toggle can join
        // the same group again.
        if (setMember) _group = newGroup;
        if (newGroup is not null && IsActiveAndEnabled) newGroup.RegisterToggle(this);
        // A toggle that is already on when it joins turns the others off.
        if (newGroup is not null && _isOn && IsActiveAndEnabled) newGroup.NotifyToggleOn(this);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is null || _graphic.IsDestroyed) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData) => InternalToggle();
    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }
}
