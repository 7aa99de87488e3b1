/*
 * Blends a value from what the getter returns to EndValue. The base class calls Begin once, when
 * the delay is over, so changes made during the delay count as the start.
 */
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;
    public T EndValue { get; }

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        Duration = MathF.Max(0, duration);
    }

    protected override void Begin() => _from = _getter();
    /// <summary>
    /// The last step writes EndValue itself, so rounding cannot leave the value slightly off.
    /// </summary>
    protected override void Apply(float t, float localTime) => _setter(t >= 1 ? EndValue : _lerp(_from, EndValue, Eased(t)));
}
