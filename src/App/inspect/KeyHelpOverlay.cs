using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// The "?" button of the AR screen and the card it opens: how the keyboard and the mouse move the simulated
/// device camera through the room and stand in for fingers. A press on the card or on the button closes it.
/// </summary>
public sealed class KeyHelpOverlay : Component
{
    public const string HELP_TEXT =
        "Walking through the room\n" +
        "W / S  forward and back,  A / D  sideways\n" +
        "Q / E  down and up,  Shift  faster\n" +
        "I / K  look down and up,  J / L  turn\n" +
        "Middle mouse button: drag to look around\n\n" +
        "Fingers\n" +
        "Left button: a click is a tap, a drag a pan\n" +
        "Ctrl or the right button: a second finger (pinch)\n" +
        "Mouse wheel: pinch to scale\n\n" +
        "Close the window, Ctrl+C or kill to quit";

    // ---- scene data ----
    internal Button? _helpButton;
    internal SceneObject? _card;

    public bool IsShown => _card!.ActiveSelf;

    public void Toggle() => SetShown(!IsShown);

    public void SetShown(bool shown)
    {
        _card!.SetActive(shown);
    }

    /// <summary>Builds the button in the safe area's top-left corner, and the card in the middle of the screen.</summary>
    internal static KeyHelpOverlay Build(Transform canvas, RectTransform safe, Vector2 buttonPosition, Color buttonColour)
    {
        var button = UIFactory.CreateButton("Key Help Button", safe, "?", new Vector2(110, 110), buttonPosition, buttonColour, 56);
        ((RectTransform)button.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), buttonPosition, new Vector2(110, 110));
        var card = UIFactory.CreateImage("Key Help Card", canvas, new Vector2(880, 820), new Color(0.08f, 0.09f, 0.11f, 0.92f));
        var text = UIFactory.CreateText("Key Help Text", card.Transform, HELP_TEXT, 34, new Vector2(820, 780), Vector2.Zero,
            TextAnchor.MiddleLeft, Color.White);
        text.RaycastTarget = false;
        var overlay = button.SceneObject.AddComponent<KeyHelpOverlay>();
        overlay._helpButton = button;
        overlay._card = card.SceneObject;
        button.OnClick.AddListener(overlay.Toggle);
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(() => overlay.SetShown(false));
        card.SceneObject.SetActive(false);
        return overlay;
    }
}
