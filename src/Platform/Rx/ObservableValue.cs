using R3;

namespace Dadur.Platform;

/// <summary>
/// A value that others watch: writing a value equal to the current one notifies nobody, a new
/// subscriber is called at once with the current value, and <c>ForceNotify</c> publishes the
/// current value again.
/// </summary>
public class ObservableValue<T> : ReactiveProperty<T>
{
    public ObservableValue() : base(default!) { }
    public ObservableValue(T value) : base(value) { }

    /// <summary>
    /// The first <paramref name="count"/> values, as R3's <c>Take</c>. Taking one value of a live
    /// value calls the subscriber at once with the current value and makes no object: nothing is
    /// left to watch, as with R3's chain, which ends in that call.
    /// </summary>
    public ValueTake<T> Take(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return new ValueTake<T>(this, count);
    }
}

/// <summary>The first values of an <see cref="ObservableValue{T}"/>, not yet subscribed to.</summary>
public readonly struct ValueTake<T>
{
    private readonly ObservableValue<T> _value;
    private readonly int _count;

    internal ValueTake(ObservableValue<T> value, int count)
    {
        _value = value;
        _count = count;
    }

    public IDisposable Subscribe(Action<T> onNext) => Subscribe(onNext, static (v, a) => a(v));

    public IDisposable Subscribe<TState>(TState state, Action<T, TState> onNext)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        if (_count != 1 || _value.IsCompletedOrDisposed) return AsObservable().Subscribe(state, onNext);
        // R3's subscriber catches what its callback throws and hands it to the unhandled-exception handler.
        try { onNext(_value.CurrentValue, state); }
        catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler().Invoke(e); }
        return Disposable.Empty;
    }

    /// <summary>R3's own chain, for its other operators.</summary>
    public Observable<T> AsObservable() => ObservableExtensions.Take(_value, _count);
}
