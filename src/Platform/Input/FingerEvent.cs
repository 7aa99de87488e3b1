/*
 * Carries one change of a finger, identified by Id, with its position.
 */
using System.Numerics;

namespace Brimvale.Platform.Input;

public readonly record struct FingerEvent(int Id, FingerAction Action, Vector2 Position);
