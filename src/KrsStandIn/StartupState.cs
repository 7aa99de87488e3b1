using System.Collections.Concurrent;

namespace Brimvale.KrsStandIn;

/// <summary>The start-up simulation: the answer and how many more requests get it.</summary>
public sealed class StartupState
{
    private readonly object _gate = new();
    private StartupAnswer _answer;
    private int _remaining;

    public StartupState(StartupConfig config) => Set(config.Answer, config.Requests);

    public void Set(StartupAnswer answer, int requests)
    {
        lock (_gate)
        {
            _answer = answer;
            _remaining = Math.Max(0, requests);
        }
    }

    /// <summary>The start-up answer for this request, or None once the service has started.</summary>
    public StartupAnswer Take()
    {
        lock (_gate)
        {
            if (_answer == StartupAnswer.None || _remaining == 0) return StartupAnswer.None;
            _remaining--;
            return _answer;
        }
    }
}
