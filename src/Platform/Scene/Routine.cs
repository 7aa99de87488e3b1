using System.Collections;

namespace Brimvale.Platform;

/// <summary>A running frame-stepped routine. Yield null (next frame), a YieldInstruction, another routine or an IEnumerator.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal bool EndOfFrame;
    internal int ResumeFrame;
    public Component? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;
    public override bool KeepWaiting => IsRunning;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}
