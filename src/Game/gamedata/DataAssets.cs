using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// Loads the table data assets of the game's resources: every JSON file of
/// "RemoteResources/SpreadResources" (subfolders included, in ordinal order of their paths) that
/// names a table class of <c>Tk</c> in its "table" member and holds its rows in "rows".
/// </summary>
public static class DataAssets
{
    public const string Folder = "RemoteResources/SpreadResources";

    internal static readonly JsonSerializerOptions RowJson = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly Dictionary<string, Type> TableClasses = typeof(DataAssets).Assembly.GetTypes()
        .Where(t => t.Namespace == "Tk" && t is { IsAbstract: false } && typeof(DataAssetInit).IsAssignableFrom(t))
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// Loads every asset of the folder, skipping those whose name contains "meta", and runs the
    /// <c>Init</c> of each table asset; then checks that the tables hold what the game reads.
    /// </summary>
    public static void LoadAll(ResourceStore resources)
    {
        if (TakeReadAhead(resources) is { } ahead)
        {
            // Read on a worker already: each asset's lines are written and its table filled in the
            // order a read here would have given them.
            foreach (ReadAsset read in ahead)
            {
                Log.WriteHeld(read.Lines);
                read.Asset?.Init();
            }
        }
        else
        {
            foreach (TextAsset asset in resources.LoadAll<TextAsset>(Folder))
            {
                if (asset.Name.Contains("meta", StringComparison.Ordinal)) continue;
                Read(asset)?.Init();
            }
        }
        Tk.SettingData.CheckRequiredKeys();
        Tk.Player.CheckTable();
    }

    /// <summary>One asset read ahead: the table it holds (or null) and the lines its reading logged.</summary>
    private sealed record ReadAsset(DataAssetInit? Asset, List<(LogLevel Level, string Line)> Lines);

    // Apart from the class's other members, so that asking for a read ahead leaves the table classes
    // and the row options to the worker that reads.
    private static class Ahead
    {
        public static readonly ConditionalWeakTable<ResourceStore, Task<List<ReadAsset>>> Reads = new();
    }

    /// <summary>
    /// Starts reading and parsing the folder's assets on a worker, so that the next
    /// <see cref="LoadAll"/> of these resources only fills the tables. Nothing is filled or logged
    /// before that. The read is returned for a caller that waits for it.
    /// </summary>
    public static Task ReadAhead(ResourceStore resources)
    {
        Task<List<ReadAsset>> read = Task.Run(() =>
        {
            var reads = new List<ReadAsset>();
            foreach (TextAsset asset in resources.LoadAll<TextAsset>(Folder))
            {
                if (asset.Name.Contains("meta", StringComparison.Ordinal)) continue;
                using (Log.Hold(out List<(LogLevel Level, string Line)> lines)) reads.Add(new ReadAsset(Read(asset), lines));
            }
            return reads;
        });
        Ahead.Reads.AddOrUpdate(resources, read);
        return read;
    }

    /// <summary>
    /// The assets read ahead for these resources, waited for; null when none were asked for or the
    /// read failed, and the caller reads them itself, failing as it would have without the read ahead.
    /// </summary>
    private static List<ReadAsset>? TakeReadAhead(ResourceStore resources)
    {
        if (!Ahead.Reads.TryGetValue(resources, out Task<List<ReadAsset>>? task)) return null;
        Ahead.Reads.Remove(resources);
        try { task.Wait(); }
        catch (AggregateException) { return null; }
        return task.Result;
    }

    /// <summary>The table asset a file holds, or null (logged) when it is unreadable or names no table.</summary>
    public static DataAssetInit? Read(TextAsset asset)
    {
        string file = asset.Path;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(asset.Text, DocumentOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("####> data asset unreadable : " + file + " (" + e.Message + ")");
            return null;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("table", out JsonElement table) || table.ValueKind != JsonValueKind.String)
            {
                Log.Warning("####> data asset names no table, ignored : " + file);
                return null;
            }
            string tableName = table.GetString()!;
            if (!TableClasses.TryGetValue(tableName, out Type? type))
            {
                Log.Warning("####> data asset of an unknown table, ignored : " + file + " (" + tableName + ")");
                return null;
            }
            var loaded = (DataAssetInit)Activator.CreateInstance(type)!;
            loaded.name = asset.Name;
            if (root.TryGetProperty("rows", out JsonElement rows))
            {
                if (rows.ValueKind == JsonValueKind.Array) loaded.ReadRows(rows, file);
                else Log.Error("####> data asset unreadable : " + file + " (\"rows\" is not a list)");
            }
            return loaded;
        }
    }

    internal static void ReportRow(string file, int position, string reason) =>
        Log.Error("####> data asset row unreadable : " + file + " row " + position + " (" + reason + ")");

    /// <summary>Empties every class-wide table (tests load their own assets).</summary>
    internal static void ClearTables()
    {
        Tk.SettingData._settings.Clear();
        Tk.LocalPushData._localPushs.Clear();
        Tk.PlayerData._players.Clear();
        Tk.GradeData._grades.Clear();
        Tk.MedalData._medals.Clear();
        Tk.StringForUIData._stringForUIs.Clear();
        Tk.Grade.ResetGrouping();
        Tk.Medal.ResetGrouping();
    }
}
