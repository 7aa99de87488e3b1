using System.Numerics;
using Raylib_cs;

namespace Brimvale.Platform.UI;

/// <summary>Typing and editing keys for input fields and navigation, and the clipboard.</summary>
public interface IKeyboardSource
{
    /// <summary>Characters typed this frame, in order.</summary>
    IReadOnlyList<char> TypedCharacters { get; }
    /// <summary>Pressed this frame, or repeating while held.</summary>
    bool WasPressed(UIKey key);
    bool IsDown(UIKey key);
    string GetClipboard();
    void SetClipboard(string text);
}
