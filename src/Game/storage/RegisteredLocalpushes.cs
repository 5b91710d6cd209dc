namespace Dadur;

/// <summary>One scheduled reminder notification: when it fires (local time).</summary>
public sealed class RegLocalpush
{
    public DateTime FireDate;

    public RegLocalpush() { }

    public RegLocalpush(DateTime fireDate) => FireDate = fireDate;
}

/// <summary>The reminders registered in this launch, in order; memory only.</summary>
public sealed class RegisteredLocalpushes
{
    private readonly List<RegLocalpush> _registeredData = [];

    /// <summary>The records; assigning replaces the list's content with the given records.</summary>
    public List<RegLocalpush> RegisteredData
    {
        get => _registeredData;
        set
        {
            if (ReferenceEquals(value, _registeredData)) return;
            _registeredData.Clear();
            if (value is not null) _registeredData.AddRange(value);
        }
    }
}
