/*
 * DisplayMessage copies the template into the collection and gives the copy its text and lifetime.
 * When that time is up, the element calls OutputElementLifetimeExpired, which destroys its object.
 * Registration lasts from Awake to OnDestroy, and Instance finds the panel through it.
 */
using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A self-clearing list of short messages: each lives for its lifetime and is then removed.</summary>
public class MessageOutputPanel : Component
{
    private SceneObject? _messageOutputElementTemplate;
    private RectTransform? _verticalObjectCollection;

    public static MessageOutputPanel? Instance => Services.Find<MessageOutputPanel>();

    // scene data
    public SceneObject? MessageOutputElementTemplate { get => _messageOutputElementTemplate; set => _messageOutputElementTemplate = value; }
    public RectTransform? VerticalObjectCollection { get => _verticalObjectCollection; set => _verticalObjectCollection = value; }

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    public void DisplayMessage(string message, float lifetime)
    {
        if (_messageOutputElementTemplate == null || _verticalObjectCollection == null) return;
        var obj = SceneObject.Instantiate(_messageOutputElementTemplate!, _verticalObjectCollection);
        // Switched on before SetMessage, so the copy is active when its lifetime routine starts,
        // even if the template is kept hidden.
        obj.SetActive(true);
        var element = obj.GetComponent<MessageOutputElement>();
        element.IfAlive()?.SetMessage(message, lifetime, this);
    }

    public void OutputElementLifetimeExpired(MessageOutputElement element)
    {
        if (element != null) Destroy(element.SceneObject);
    }

    /// <summary>
    /// Has to be run as a routine, since nothing happens until it is stepped. The collection is
    /// tested twice because it may be destroyed during the wait.
    /// </summary>
    public IEnumerator UpdateCollectionNextFrame()
    {
        if (_verticalObjectCollection != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_verticalObjectCollection!);
        yield return new WaitForEndOfFrame();
        if (_verticalObjectCollection != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_verticalObjectCollection!);
        Canvas.ForceUpdateCanvases();
    }
}
