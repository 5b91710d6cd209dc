using System.Runtime.CompilerServices;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// An observable value held in memory only in masked form: every write stores the value's bits
/// XOR-ed with a fresh random mask, so a memory scan for the plain value finds nothing and the
/// pattern changes with every write, even of an equal value. Subscribers receive exactly what a
/// read of <see cref="Value"/> returns. For value types of up to 8 bytes.
/// </summary>
public class EncReactiveData<T> : ObservableValue<T> where T : unmanaged
{
    /// <summary>The protected form of the current value; null until the first write.</summary>
    private sealed class EncBody
    {
        public ulong Masked;
        public ulong Mask;
    }

    private EncBody? _encBody;

    static EncReactiveData()
    {
        if (Unsafe.SizeOf<T>() > sizeof(ulong))
            throw new NotSupportedException("EncReactiveData holds value types of up to 8 bytes, not " + typeof(T).Name + ".");
    }

    public EncReactiveData() : this(default) { }

    public EncReactiveData(T initialValue) : base(default!)
    {
        Value = initialValue;
    }

    public new T Value
    {
        get
        {
            if (_encBody is null) throw new InvalidOperationException("encrypted data is null");
            return FromBits(_encBody.Masked ^ _encBody.Mask);
        }
        set
        {
            _encBody ??= new EncBody();
            ulong mask = (ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue);
            _encBody.Mask = mask;
            _encBody.Masked = ToBits(value) ^ mask;
            base.Value = Value;
        }
    }

    private static ulong ToBits(T value)
    {
        ulong bits = 0;
        Unsafe.WriteUnaligned(ref Unsafe.As<ulong, byte>(ref bits), value);
        return bits;
    }

    private static T FromBits(ulong bits) => Unsafe.ReadUnaligned<T>(ref Unsafe.As<ulong, byte>(ref bits));
}
