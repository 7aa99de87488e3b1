using Brimvale.Platform.UI;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The AR screen's "?" button opens the card of keys and mouse buttons; the card or the button closes it.</summary>
public class KeyHelpOverlayTests
{
    [Fact]
    public void The_help_button_shows_the_keys_and_a_press_on_the_card_closes_it()
    {
        using var rig = new ARScreenRig();
        var help = rig.Screen.SceneObject.GetComponentInChildren<KeyHelpOverlay>(true)!;
        Assert.False(help.IsShown);
        var button = help.SceneObject.GetComponent<Button>()!;
        Assert.Equal("?", button.SceneObject.GetComponentInChildren<Text>(true)!.TextValue);
        button.OnClick.Invoke();
        Assert.True(help.IsShown);
        Assert.Contains("W / S", help._card!.GetComponentInChildren<Text>(true)!.TextValue);
        help._card.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(help.IsShown);
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.False(help.IsShown);
    }
}
