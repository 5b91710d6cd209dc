using Dadur.Platform;

namespace Dadur;

/// <summary>
/// A table of rows keyed by their text key (ordinal, case-sensitive). Enumeration gives the rows
/// in the order they were added. The table holds references to the rows; it owns nothing else.
/// </summary>
public sealed class SpreadDictinaryTemplete<T> where T : class
{
    private readonly Dictionary<string, T> _dictionary = new(StringComparer.Ordinal);
    private readonly List<T> _order = [];

    public int Count => _order.Count;

    /// <summary>
    /// Adds a row under a key. A null or empty key is dropped without a word; a key already in
    /// the table keeps its first row and logs one error line.
    /// </summary>
    public void Add(string? key, T data)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (!_dictionary.TryAdd(key, data))
        {
            Log.Error("key already exist :" + key + " : data :" + data.GetType().FullName);
            return;
        }
        _order.Add(data);
    }

    /// <summary>The row under the key, or null.</summary>
    public T? Get(string? key) => key is not null && _dictionary.TryGetValue(key, out T? row) ? row : null;

    /// <summary>A new list of every row, in table order; the rows stay shared.</summary>
    public List<T> EnumerateList() => [.. _order];

    internal void Clear()
    {
        _dictionary.Clear();
        _order.Clear();
    }
}
