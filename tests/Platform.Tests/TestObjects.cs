using Brimvale.Platform;

namespace Platform.Tests;

public static class TestObjects
{
    /// <summary>An active object with a recorder; the recorder is given its list before it wakes.</summary>
    public static Recorder MakeRecorder(string name, List<string> calls, Transform? parent = null)
    {
        var obj = SceneObject.Create(name, parent);
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Calls = calls;
        obj.SetActive(true);
        return r;
    }
}
