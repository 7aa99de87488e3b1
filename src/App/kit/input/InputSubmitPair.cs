/*
 * Clicks the paired button when Enter is reported while the paired field holds the UI selection,
 * which UINavigationManager passes in.
 */
using XR;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using InputSchemes.Editor;

namespace Pelorin.Input;

/// <summary>A text field whose Enter key presses a button.</summary>
public sealed class InputSubmitPair
{
    public string _inputSubmitPairName = "Unnamed ISPair";
    public InputField? _inputField;
    public Button? _submitButton;

    public void OnUpdateReturnDown(SceneObject? currentSelectedGO)
    {
        if (_inputField == null || currentSelectedGO == null || _inputField.SceneObject != currentSelectedGO) return;
        CallButtonMethods();
    }

    public void CallButtonMethods()
    {
        if (_submitButton == null) return;
        Log.Info($"In CallButtonMethods for {_inputSubmitPairName}, clicking {_submitButton.SceneObject.Name}");
        // OnClick is invoked directly, so visibility and interactability are checked here. The log
        // line above comes first and therefore does not prove a click.
        if (!_submitButton.SceneObject.ActiveInHierarchy || !_submitButton.IsInteractable()) return;
        _submitButton.OnClick.Invoke();
    }
}
