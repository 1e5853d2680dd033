namespace Vexel.Runtime.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/> between the value read at start and an end value.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;

    public Tween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        EndValue = endValue;
    }

    /// <summary>The value read when the tween first played.</summary>
    public T StartValue { get; private set; } = default!;

    public T EndValue { get; }

    protected override void CaptureStart() => StartValue = _getter();

    protected override void Apply(float easedProgress) => _setter(_lerp(StartValue, EndValue, easedProgress));
}
