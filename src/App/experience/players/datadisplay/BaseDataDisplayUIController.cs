using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// The base of the four panel controllers. Each invents new values on a repeating timer that runs as long as the
/// controller exists (also while its panel is hidden), and pools the objects it draws with.
/// </summary>
public abstract class BaseDataDisplayUIController : Component
{
    private Routine? _timer;

    public static bool IsObjectAvailable(IList list) => list.Count > 0;

    /// <summary>Calls at once, then again every <paramref name="interval"/> seconds; a new start replaces the old timer.</summary>
    protected void StartRepeating(Action call, float interval)
    {
        StopRepeating();
        _timer = Engine.Current.World.Routines.Start(null, Repeat(call, interval));
    }

    private IEnumerator Repeat(Action call, float interval)
    {
        while (!IsDestroyed)
        {
            call();
            yield return new WaitForSeconds(interval);
        }
    }

    private void StopRepeating()
    {
        if (_timer != null) Engine.Current.World.Routines.Stop(_timer);
        _timer = null;
    }

    protected override void OnDestroy()
    {
        StopRepeating();
        StopSlices();
    }

    // ---- work in slices ----

    /// <summary>The most scene objects a display makes or places in one frame; the rest waits for the next frames.</summary>
    public const int OBJECTS_PER_FRAME = 40;
    /// <summary>A slice also ends once it has taken this long on the host's clock.</summary>
    public const int SLICE_MILLISECONDS = 3;
    private Routine? _slices;

    /// <summary>Whether work of the last build is still waiting for later frames.</summary>
    public bool IsBuilding => _slices != null;

    /// <summary>
    /// Runs work that grows with a count of the file a slice a frame: each value the work yields is the number of
    /// objects its last step made or placed, and a slice ends once <see cref="OBJECTS_PER_FRAME"/> are reached or
    /// <see cref="SLICE_MILLISECONDS"/> have passed on the host's clock. The first slice runs at once; a new build
    /// stops the one before.
    /// </summary>
    protected void RunInSlices(IEnumerable<int> work)
    {
        StopSlices();
        var steps = work.GetEnumerator();
        if (RunSlice(steps)) return;
        _slices = Engine.Current.World.Routines.Start(null, Continue(steps));
    }

    private IEnumerator Continue(IEnumerator<int> steps)
    {
        while (!IsDestroyed)
        {
            yield return null;
            if (IsDestroyed || RunSlice(steps)) break;
        }
        _slices = null;
    }

    /// <summary>One slice; true once the work has ended.</summary>
    private static bool RunSlice(IEnumerator<int> steps)
    {
        int done = 0;
        double start = Time.RealtimeSinceStartup;
        while (done < OBJECTS_PER_FRAME && (Time.RealtimeSinceStartup - start) * 1000 < SLICE_MILLISECONDS)
        {
            if (!steps.MoveNext()) return true;
            done += Math.Max(1, steps.Current);
        }
        return false;
    }

    private void StopSlices()
    {
        if (_slices != null && Engine.HasCurrent) Engine.Current.World.Routines.Stop(_slices);
        _slices = null;
    }

    /// <summary>Rounds to the nearest whole number, ties to the even one, written as an integer.</summary>
    public static string WholeNumber(float value) => ((long)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}
