/*
 * Checks what the undo history tells an outside listener and how it treats moves that arrive from
 * outside. The constructor offers a recording listener through ApplicationManager; the history
 * takes it up on SetActiveState(true) and drops it on SetActiveState(false). Activate is a
 * separate switch, without which Undo does nothing. The Networked methods either record moves or
 * shift actions between the undo and redo stacks without running them. History and listener slot
 * are reached through static instances, so Dispose resets them for the next test.
 */
using System.Numerics;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.Experience;

namespace App.Tests.Experiences.Layouts;

/// <summary>The undo history's reports to an outside listener and the moves recorded from outside, without a layout.</summary>
public sealed class UndoListenerTests : IDisposable
{
    private readonly App.Tests.Model.ComponentHost _scene = new();
    private readonly RecordingUndoListener _listener = new();
    private UndoManager Undo => UndoManager.Instance;

    public UndoListenerTests() => ApplicationManager.Instance.UndoActionListener = _listener;

    /// <summary>
    /// The resets come before the scene is disposed, while the history they act on is still there.
    /// </summary>
    public void Dispose()
    {
        ApplicationManager.Instance.UndoActionListener = null;
        Undo.Deactivate();
        Undo.SetActiveState(false);
        _scene.Dispose();
    }

    /// <summary>An edit of the tests' own that counts how often it was taken back and done again.</summary>
    private sealed class CountingAction : IUndoAction
    {
        public int Undone, Redone;
        public void Undo() => Undone++;
        public void Redo() => Redone++;
    }

    /// <summary>
    /// Maps a step's name to the call on the history; a name other than Undo or Redo runs
    /// UndoAllAsync. That task must already be complete on return, which holds only if
    /// UndoAllAction finishes at once.
    /// </summary>
    private void Run(string step)
    {
        switch (step)
        {
            case "Undo": Undo.Undo(); break;
            case "Redo": Undo.Redo(); break;
            default:
                var task = Undo.UndoAllAsync();
                Assert.True(task.IsCompletedSuccessfully);
                break;
        }
    }

    [Theory]
    // the step, whether the listener was taken up, what it hears
    [InlineData("Undo", true, "Undo")]
    [InlineData("Redo", true, "Redo")]
    [InlineData("UndoAll", true, "UndoAll")]
    [InlineData("Undo", false, null)]
    [InlineData("UndoAll", false, null)]
    public void Each_step_is_reported_to_the_listener_the_history_holds(string step, bool listening, string? heard)
    {
        if (listening) Undo.SetActiveState(true);
        Assert.Equal(listening ? _listener : null, Undo.ActionListener);
        Undo.Activate();
        // This delegate completes at once and touches no action, which is why the UndoAll rows
        // expect Undone to be 0.
        Undo.UndoAllAction = () => Task.CompletedTask;
        var action = new CountingAction();
        Undo.Add(action);
        // A redo needs an action that was undone first. This preparing undo is why the Redo row
        // expects Undone to be 1, and the Clear below removes its report so that only "Redo" is
        // heard.
        if (step == "Redo") Undo.Undo();
        _listener.Calls.Clear();

        Run(step);

        Assert.Equal(heard == null ? Array.Empty<string>() : new[] { heard }, _listener.Names);
        Assert.Equal(step == "Redo" ? 1 : 0, action.Redone);
        Assert.Equal(step == "Undo" || step == "Redo" ? 1 : 0, action.Undone);
    }

    [Fact]
    public void Leaving_the_presenter_state_lets_the_listener_go_and_an_inactive_history_reports_nothing()
    {
        Undo.SetActiveState(true);
        Assert.True(Undo.IsPresenter);
        Undo.SetActiveState(false);
        Assert.Null(Undo.ActionListener);
        Assert.False(Undo.IsPresenter);

        // The history now holds the listener but Activate has not been called. It still accepts
        // the new action, yet Undo leaves the count at 1, and neither call reaches the listener.
        Undo.SetActiveState(true);
        Undo.Add(new CountingAction());
        Undo.Undo(); // inactive: nothing
        Assert.Empty(_listener.Calls);
        Assert.Equal(1, Undo.HistoryCount);
    }

    [Fact]
    public void Moves_recorded_from_outside_are_undone_and_redone_and_report_their_poses()
    {
        var a = new SceneObject("A").Transform;
        // The twin is never handed to the history; only a is registered, under id 1. The second
        // pose of the multi move must still land on this sibling with the "_reversed" name.
        var aTwin = new SceneObject("A_reversed").Transform;
        var parent = new SceneObject("Station").Transform;
        a.SetParent(parent, false);
        aTwin.SetParent(parent, false);
        var b = new SceneObject("B").Transform;
        var part = new SceneObject("Part").Transform;
        Undo.SetTransform(1, a);
        Undo.SetTransform(2, b);
        Undo.SetTransform("Scenery|Part", part);
        Undo.Activate();
        var turn = MathX.Euler(0, 90, 0);
        var (p0, p1, q0, q1) = (new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 0, 3), new Vector3(0, 0, 4));

        // The moves are recorded with their undo poses first and their redo poses after them: p0
        // to p1 and q0 to q1. The counts 99 here and 5 below are larger than the two-element
        // arrays on purpose.
        Undo.NetworkedMoveMulti(1, 99, new[] { p0, q0 }, new[] { Quaternion.Identity, Quaternion.Identity }, new[] { p1, q1 }, new[] { turn, turn }, false);
        Undo.NetworkedMoveScenery("Scenery|Part", false, p0, Quaternion.Identity, p1, turn);
        Undo.NetworkedMultiModelMove(5, new[] { 1, 2 }, new[] { p0, q0 }, new[] { Quaternion.Identity, Quaternion.Identity }, new[] { p1, q1 }, new[] { turn, turn }, false);
        Assert.Equal(3, Undo.HistoryCount);
        var multiModel = Assert.IsType<MultiModelMoveAction>(Undo.LastAction);
        Assert.Equal(2, multiModel.Models.Count); // the count is bounded by the arrays it came with
        Assert.True(multiModel.IsRedoEstablished);

        Undo.Undo(); // several models: each to its undo pose
        Assert.Equal((p0, q0), (a.LocalPosition, b.LocalPosition));
        Undo.Undo(); // the scenery part
        Assert.Equal(p0, part.LocalPosition);
        Undo.Undo(); // the component and its twin
        Assert.Equal((p0, q0), (a.LocalPosition, aTwin.LocalPosition));
        Undo.Redo();
        Assert.Equal((p1, q1), (a.LocalPosition, aTwin.LocalPosition));
        Assert.True(MathX.Angle(turn, aTwin.LocalRotation) < 0.01f);
        Undo.Redo();
        Assert.Equal(p1, part.LocalPosition);

        // each move tells a listener what it did
        var moves = new List<BaseMoveAction>();
        // Two redos have left the scenery move on top and the multi move under it, so they are
        // collected in that order. NetworkedUndo takes the top action off the history, which is
        // what lets the loop end.
        while (Undo.LastAction is BaseMoveAction move)
        {
            moves.Add(move);
            Undo.NetworkedUndo();
        }
        Assert.Equal(2, moves.Count);
        // Three actions wait for redo: the two just taken off and the multi-model move, which was
        // undone first and not redone since.
        Undo.NetworkedRedo();
        Undo.NetworkedRedo();
        Undo.NetworkedRedo();
        foreach (var move in new[] { moves[0], moves[1], multiModel }) move.NetworkUndoAction(_listener);
        Assert.Equal(new[] { "MoveScenery", "MoveMulti", "MultiModelMove" }, _listener.Names);
        Assert.Equal(new object?[] { "Scenery|Part", p0, Quaternion.Identity, p1, turn }, _listener.Calls[0].Args);
        Assert.Equal(2, _listener.Calls[1].Args[1]); // the count is the number of undo poses
        // In a MultiModelMove call Args[1] holds the ids and Args[4] the redo positions.
        Assert.Equal(new[] { 1, 2 }, (int[])_listener.Calls[2].Args[1]!);
        Assert.Equal(new[] { p1, q1 }, (Vector3[])_listener.Calls[2].Args[4]!);
    }

    [Fact]
    public void Outside_undo_redo_and_undo_all_move_actions_between_the_stacks_without_running_them()
    {
        var first = new CountingAction();
        var second = new CountingAction();
        Undo.Add(first);
        Undo.Add(second);
        // Activate is not called in this test, so the Networked methods must work on an inactive
        // history, unlike Undo.
        Undo.NetworkedUndo();
        Assert.Same(second, Undo.LastRedoAction);
        Undo.NetworkedRedo();
        Assert.Same(second, Undo.LastAction);
        // The actions leave the history from the top, second and then first, so the redos below
        // bring back first before second.
        Undo.NetworkedUndoAll();
        Assert.Equal(0, Undo.HistoryCount);
        Assert.Same(first, Undo.LastRedoAction); // the oldest ends on top
        Undo.NetworkedRedo();
        Undo.NetworkedRedo();
        Undo.NetworkedRedo(); // nothing left to move
        Assert.Equal(2, Undo.HistoryCount);
        Assert.All(new[] { first, second }, a => Assert.Equal((0, 0), (a.Undone, a.Redone)));
    }
}
