using System.Collections;

namespace Brimvale.Platform.UI;

/// <summary>A control that raises its click event when pressed and released over it, or submitted by key.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(FinishSubmit());
    }

    private IEnumerator FinishSubmit()
    {
        yield return new WaitForSecondsRealtime(Colors.FadeDuration);
        DoStateTransition(CurrentSelectionState, false);
    }
}
