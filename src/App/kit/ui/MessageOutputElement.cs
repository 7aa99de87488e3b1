/*
 * Shows one message's text and runs a routine that waits out its lifetime, then hands the element
 * back to its panel for removal.
 */
using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>One message of the message list.</summary>
public class MessageOutputElement : Component
{
    private Text? _outputText;
    private MessageOutputPanel? _outputPanel;

    // scene data
    public Text? OutputText { get => _outputText; set => _outputText = value; }

    public void SetMessage(string message, float lifetime, MessageOutputPanel panel)
    {
        _outputPanel = panel;
        Required(_outputText).TextValue = message;
        StartRoutine(ExpireAfter(lifetime));
    }

    private IEnumerator ExpireAfter(float lifetime)
    {
        yield return new WaitForSeconds(lifetime);
        // The panel may have been destroyed during the wait, so it is tested again here.
        if (_outputPanel != null) _outputPanel.OutputElementLifetimeExpired(this);
    }
}
