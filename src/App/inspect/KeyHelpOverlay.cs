using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// The "?" button of the AR screen and the card it opens: what each button of the AR screen does, and how the
/// keyboard and the mouse move the simulated device camera through the room and stand in for fingers. Its close
/// button, a press on the card or on the "?" button closes it.
/// </summary>
public sealed class KeyHelpOverlay : Component
{
    public const string HELP_TEXT =
        "Buttons (rest the mouse on one for its name)\n" +
        "\u2190  back to the model list,   ?  this help\n" +
        "\u25A1  screenshot,   \u25CE  reset tracking\n" +
        "\u25C9  reset the view (the viewer places the model again)\n" +
        "\u25A3  turntable view; leaving it places the model again\n" +
        "\u25BC  standard views: front, back, sides, top, bottom\n" +
        "Bottom bar: the tools, each named under its icon;\n" +
        "\u2039 \u203A  at its ends: more tools beyond the edge\n\n" +
        "Walking through the room\n" +
        "W / S  forward and back,  A / D  sideways\n" +
        "Q / E  down and up,  Shift  faster\n" +
        "I / K  look up and down,  J / L  turn\n" +
        "Middle mouse button: drag to look around\n\n" +
        "Fingers\n" +
        "Left button: a click is a tap, a drag a pan\n" +
        "Ctrl or the right button: a second finger (pinch)\n" +
        "Mouse wheel: pinch to scale\n\n" +
        "In panels: Tab  next field,  Enter  confirm,\n" +
        "arrow keys  move,  Esc  closes a list\n" +
        "Close the window, Ctrl+C or kill to quit";

    // ---- scene data ----
    internal Button? _helpButton;
    internal SceneObject? _card;

    public bool IsShown => Required(_card).ActiveSelf;

    public void Toggle() => SetShown(!IsShown);

    public void SetShown(bool shown)
    {
        Required(_card).SetActive(shown);
        // over everything else the screen shows (the placement hint, the mode panels)
        if (shown) _card.Transform.SetAsLastSibling();
    }

    /// <summary>Builds the button in the safe area's top-left corner, and the card in the middle of the screen.</summary>
    internal static KeyHelpOverlay Build(Transform canvas, RectTransform safe, Vector2 buttonPosition, Color buttonColour)
    {
        var button = UIFactory.CreateButton("Key Help Button", safe, "?", new Vector2(110, 110), buttonPosition, buttonColour, 56);
        ((RectTransform)button.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), buttonPosition, new Vector2(110, 110));
        var card = UIFactory.CreateImage("Key Help Card", canvas, new Vector2(980, 1040), new Color(0.08f, 0.09f, 0.11f, 0.96f));
        UIKit.FitToParent(card, 20);
        var text = UIFactory.CreateText("Key Help Text", card.Transform, HELP_TEXT, 30, new Vector2(920, 920), new Vector2(0, -40),
            TextAnchor.MiddleLeft, Color.White);
        text.RaycastTarget = false;
        var close = UIFactory.CreateButton("Key Help Close Button", card.Transform, "\u00D7", new Vector2(90, 90), Vector2.Zero,
            new Color(0.85f, 0.87f, 0.9f, 1f), 52);
        ((RectTransform)close.Transform).Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-16, -16), new Vector2(90, 90));
        HoverTooltip.Add(close, "Close");
        HoverTooltip.Add(button, "Keys and buttons");
        var overlay = button.SceneObject.AddComponent<KeyHelpOverlay>();
        overlay._helpButton = button;
        overlay._card = card.SceneObject;
        button.OnClick.AddListener(overlay.Toggle);
        close.OnClick.AddListener(() => overlay.SetShown(false));
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(() => overlay.SetShown(false));
        card.SceneObject.SetActive(false);
        return overlay;
    }
}
