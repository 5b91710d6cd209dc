using System.Text.Json;

namespace Dadur;

/// <summary>The base of every table data asset: <see cref="Init"/> copies its rows into its class-wide table.</summary>
public abstract class DataAssetInit
{
    /// <summary>The asset's name (its file name without extension).</summary>
    public string name { get; internal set; } = string.Empty;

    public virtual void Init() { }

    /// <summary>Fills the asset's row list from the "rows" array of its file; a bad row is logged and left out.</summary>
    internal abstract void ReadRows(JsonElement rows, string file);
}

/// <summary>A row of a table: keyed by its text key.</summary>
public interface ITableRow
{
    string? Key { get; }
}

/// <summary>
/// A table asset of one row class: a row list filled from the data asset and a class-wide keyed
/// table shared by every asset of the class.
/// </summary>
public abstract class TableAsset<TRow> : DataAssetInit where TRow : class, ITableRow
{
    /// <summary>The asset's row list.</summary>
    protected abstract List<TRow> Rows { get; }

    /// <summary>The class-wide table the rows go into.</summary>
    protected abstract SpreadDictinaryTemplete<TRow> Table { get; }

    /// <summary>Adds every row, in list order, under its key.</summary>
    public override void Init()
    {
        foreach (TRow row in Rows) Table.Add(row.Key, row);
    }

    internal override void ReadRows(JsonElement rows, string file)
    {
        int position = 0;
        foreach (JsonElement element in rows.EnumerateArray())
        {
            position++;
            try
            {
                TRow? row = element.Deserialize<TRow>(DataAssets.RowJson);
                if (row is null) throw new JsonException("the row is null");
                Rows.Add(row);
            }
            catch (JsonException e)
            {
                DataAssets.ReportRow(file, position, e.Message);
            }
        }
    }
}
