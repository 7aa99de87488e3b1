/*
 * Records calls made on an IUndoActionListener, so that tests can compare which ones came, in what
 * order and with what arguments. The interface methods pass their name and arguments to Note,
 * which appends them to Calls, and Names gives the names alone. Arguments keep the order of the
 * method's parameters, and tests pick them out by index.
 */
using System.Numerics;
using Exp.Layout;
using XR.Experience;

namespace App.Tests.Experiences.Layouts;

/// <summary>Writes down every call, its name and its arguments.</summary>
internal sealed class RecordingUndoListener : IUndoActionListener
{
    public readonly List<(string Name, object?[] Args)> Calls = new();
    /// <summary>
    /// Array arguments are stored by reference, so a later change to such an array would show in
    /// the recorded call.
    /// </summary>
    private void Note(string name, params object?[] args) => Calls.Add((name, args));
    /// <summary>
    /// Evaluated when enumerated, so it follows Calls, also after a Clear.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public void SetActionHandler(UndoManager handler) => Note(nameof(SetActionHandler), handler);
    public void Add(int id, Guid model, Vector3 p, Quaternion r, bool c, List<Guid>? a) => Note(nameof(Add), id, model, p, r, c, a);
    public void AddPosed(int id, string name, Vector3 p, Quaternion r, bool c) => Note(nameof(AddPosed), id, name, p, r, c);
    public void Delete(int id, Guid model, Vector3 p, Quaternion r, bool c, List<Guid>? a) => Note(nameof(Delete), id, model, p, r, c, a);
    public void DeletePosed(int id, string name, Vector3 p, Quaternion r, bool c) => Note(nameof(DeletePosed), id, name, p, r, c);
    public void Lock(int id) => Note(nameof(Lock), id);
    public void Unlock(int id) => Note(nameof(Unlock), id);
    public void Group(int id, int previous, int next) => Note(nameof(Group), id, previous, next);
    public void Ungroup(int id, string node) => Note(nameof(Ungroup), id, node);
    public void Move(int id, Vector3 up, Quaternion ur, Vector3 rp, Quaternion rr) => Note(nameof(Move), id, up, ur, rp, rr);
    public void MoveMulti(int id, int count, Vector3[] up, Quaternion[] ur, Vector3[] rp, Quaternion[] rr) => Note(nameof(MoveMulti), id, count, up, ur, rp, rr);
    public void MoveScenery(string path, Vector3 up, Quaternion ur, Vector3 rp, Quaternion rr) => Note(nameof(MoveScenery), path, up, ur, rp, rr);
    /// <summary>
    /// Here the count comes first and the ids are Args[1], whereas MoveMulti has its id first and
    /// the count at Args[1].
    /// </summary>
    public void MultiModelMove(int count, int[] ids, Vector3[] up, Quaternion[] ur, Vector3[] rp, Quaternion[] rr) => Note(nameof(MultiModelMove), count, ids, up, ur, rp, rr);
    void IUndoActionListener.Undo() => Note("Undo");
    void IUndoActionListener.Redo() => Note("Redo");
    void IUndoActionListener.UndoAll() => Note("UndoAll");
}
