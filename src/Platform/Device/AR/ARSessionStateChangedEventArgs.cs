/*
 * Hands StateChanged handlers the session state, fixed once constructed; a default instance reads
 * None.
 */
namespace Brimvale.Platform.AR;

public readonly struct ARSessionStateChangedEventArgs
{
    public ARSessionState State { get; }
    public ARSessionStateChangedEventArgs(ARSessionState state) => State = state;
}
