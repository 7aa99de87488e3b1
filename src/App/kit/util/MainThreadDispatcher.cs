using System.Collections;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// Hands calls from any thread to the main thread. Calls are appended to locked queues that live as long as the
/// engine (from one scene to the next); the dispatcher of the current scene runs them every 0.01 s: all calls with
/// a parameter first, then the calls without one, each queue in posting order.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    public delegate void Function(object? parameter);
    public delegate void Func();

    public sealed class CallInfo
    {
        public Function func { get; }
        public object? parameter { get; }
        public CallInfo(Function func, object? parameter) { this.func = func; this.parameter = parameter; }
        public void Execute() => func(parameter);
    }

    private const float PassInterval = 0.01f;
    /// <summary>The two queues of one engine.</summary>
    private sealed class Queues
    {
        public readonly List<CallInfo> Calls = new();
        public readonly List<Func> Functions = new();
    }

    /// <summary>The queues of the engine whose work posts; none outside an engine, where nothing would run the calls.</summary>
    private static Queues? CurrentQueues => Engine.HasCurrent ? Services.Shared(() => new Queues()) : null;
    private Routine? _executer;
    private bool _sceneStarted;

    public static MainThreadDispatcher? Instance => Services.Find<MainThreadDispatcher>();

    /// <summary>Queues a call with a parameter; returns at once, from any thread. Posting never fails; a missing callback is dropped with a warning.</summary>
    public static void Call(Function Func, object? Parameter)
    {
        if (Func is null) { Log.Warning("MainThreadDispatcher - a call without a callback was dropped"); return; }
        if (CurrentQueues is not { } q) { Log.Warning("MainThreadDispatcher - a call posted outside a running engine was dropped"); return; }
        lock (q.Calls) q.Calls.Add(new CallInfo(Func, Parameter));
    }

    /// <summary>Queues a call without a parameter; returns at once, from any thread. Posting never fails; a missing callback is dropped with a warning.</summary>
    public static void Call(Func func)
    {
        if (func is null) { Log.Warning("MainThreadDispatcher - a function without a callback was dropped"); return; }
        if (CurrentQueues is not { } q) { Log.Warning("MainThreadDispatcher - a function posted outside a running engine was dropped"); return; }
        lock (q.Functions) q.Functions.Add(func);
    }

    /// <summary>Number of calls waiting in both queues.</summary>
    public static int PendingCount
    {
        get
        {
            if (CurrentQueues is not { } q) return 0;
            int n;
            lock (q.Calls) n = q.Calls.Count;
            lock (q.Functions) n += q.Functions.Count;
            return n;
        }
    }

    protected override void Awake() => Services.Register(this);

    protected override void OnEnable()
    {
        _executer = StartRoutine(Executer());
    }

    protected override void Start()
    {
        // Calls posted before the scene started belong to a scene that is gone.
        var q = CurrentQueues!;
        lock (q.Calls) q.Calls.Clear();
        lock (q.Functions) q.Functions.Clear();
        _sceneStarted = true;
    }

    protected override void OnDisable()
    {
        StopRoutine(_executer);
        _executer = null;
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    private IEnumerator Executer()
    {
        while (true)
        {
            yield return new WaitForSeconds(PassInterval);
            if (!_sceneStarted) continue;
            RunPass();
        }
    }

    private static void RunPass()
    {
        if (CurrentQueues is not { } q) return;
        var calls = q.Calls;
        var functions = q.Functions;
        while (true)
        {
            CallInfo? head;
            lock (calls) head = calls.Count > 0 ? calls[0] : null;
            if (head is null) break;
            try { head.Execute(); }
            catch (Exception ex) { Log.Error("MainThreadDispatcher - a queued call failed and was dropped: " + Log.Describe(ex)); }
            lock (calls) { if (calls.Count > 0 && ReferenceEquals(calls[0], head)) calls.RemoveAt(0); else calls.Remove(head); }
        }
        while (true)
        {
            Func? head;
            lock (functions) head = functions.Count > 0 ? functions[0] : null;
            if (head is null) break;
            try { head(); }
            catch (Exception ex) { Log.Error("MainThreadDispatcher - a queued function failed and was dropped: " + Log.Describe(ex)); }
            lock (functions) { if (functions.Count > 0 && ReferenceEquals(functions[0], head)) functions.RemoveAt(0); else functions.Remove(head); }
        }
    }
}
