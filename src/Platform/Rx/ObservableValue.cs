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
}
