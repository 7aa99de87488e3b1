/*
 * Tells editor, Android and iOS apart; an unset value, being zero, reads as Unknown.
 */
namespace XR;

public enum DevicePlatform
{
    Unknown = 0,
    Editor = 1,
    Android = 2,
    iOS = 3,
}
