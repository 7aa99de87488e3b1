/*
 * Steps routines, each a stack of enumerators with the innermost on top. Start runs a routine up
 * to its first wait and lists it; Tick and TickEndOfFrame later hand the ready ones to Advance,
 * which runs until the next wait, the end or an exception. Finish takes a routine off both lists
 * and disposes its enumerators, whichever way it ended.
 */
using System.Collections;

namespace Brimvale.Platform;

/// <summary>Runs the routines of one host.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Routines parked on WaitForEndOfFrame; they stay in _routines too, and their EndOfFrame flag
    /// makes Tick pass over them.
    /// </summary>
    private readonly List<Routine> _endOfFrame = new();

    public int Count => _routines.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner is not null && !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: the object {owner.Name} is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        _routines.Add(routine);
        // The body runs to its first wait inside this call, so a short routine can already be done
        // when it is returned.
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        Finish(routine);
    }

    public void StopAll(Component owner)
    {
        // Loops over a copy, because Finish removes from _routines.
        foreach (var r in _routines.ToArray())
            if (ReferenceEquals(r.Owner, owner)) Finish(r);
    }

    /// <summary>Stops every routine of components on this object (the object went inactive or away).</summary>
    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines.ToArray())
            if (r.Owner is not null && ReferenceEquals(r.Owner.SceneObject, obj)) Finish(r);
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        _routines.Remove(r);
        _endOfFrame.Remove(r);
        // Innermost first, so the finally blocks of a nested iterator run before those of its
        // caller.
        while (r.Stack.Count > 0)
        {
            var e = r.Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "Routine clean-up failed"); }
        }
    }

    /// <summary>Resumes each routine whose wait is over (after the frame's updates).</summary>
    internal void Tick()
    {
        int frame = Time.FrameCount;
        foreach (var r in _routines.ToArray())
        {
            // The copy may hold routines that an earlier one stopped during this pass, hence the
            // IsRunning test.
            if (!r.IsRunning || r.EndOfFrame || r.ResumeFrame > frame) continue;
            if (r.Waiting is YieldInstruction y && y.KeepWaiting) continue;
            Advance(r);
        }
    }

    internal void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var list = _endOfFrame.ToArray();
        // Emptied before resuming, so a routine that yields WaitForEndOfFrame again waits for the
        // next call instead of this one.
        _endOfFrame.Clear();
        foreach (var r in list)
        {
            if (!r.IsRunning) continue;
            r.EndOfFrame = false;
            Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { Finish(r); return; }
            var e = r.Stack.Peek();
            bool moved;
            try { moved = e.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine of {r.Owner?.Name ?? "host"} failed");
                Finish(r);
                return;
            }
            // Finish has already emptied the stack in this case, so going on to Pop would throw.
            if (!r.IsRunning) return; // stopped itself
            if (!moved)
            {
                r.Stack.Pop();
                (e as IDisposable)?.Dispose();
                continue; // resume the caller at once
            }
            switch (e.Current)
            {
                case null:
                    // A yield in frame 10 gives 11, so a routine started before this frame's Tick
                    // does not advance twice in it.
                    r.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.EndOfFrame = true;
                    _endOfFrame.Add(r);
                    return;
                case IEnumerator nested:
                    // The nested body starts at once, in the same frame; the caller resumes when
                    // it is popped.
                    r.Stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin();
                    r.Waiting = y;
                    r.ResumeFrame = Time.FrameCount + 1;
                    return;
                case Task t:
                    r.Waiting = new WaitForTask(t);
                    r.ResumeFrame = Time.FrameCount + 1;
                    return;
                default:
                    r.ResumeFrame = Time.FrameCount + 1;
                    return;
            }
        }
    }
}
