using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dadur.Platform;
using VetraLib;

namespace Dadur;

/// <summary>
/// The server copy of the progress: registration on the player server, the "userinfo" document
/// (slot name to value) uploaded two fixed steps after a write through the indexer together
/// with the preference dictionaries, and the read back that restores it. Nothing goes up before
/// this installation has read its copy ("did_checked_cloud_data"), and a restore never takes a
/// slot that only grows below its local value, so no launch can roll progress back.
/// </summary>
public sealed partial class UserDataManager
{
    /// <summary>
    /// Registers the player and takes over the identity from the answer; calls
    /// <paramref name="succ"/> once the request has ended, whether it succeeded or not.
    /// </summary>
    public void RegisterPlayer(Action? succ)
    {
        LoginManager.instance.RegisterToPlayerAPI(response =>
        {
            if (!string.IsNullOrEmpty(response)) TakeOverIdentity(response);
            succ?.Invoke();
        });
    }

    /// <summary>
    /// Takes "public_key", "private_key" and "name" from a registration answer. An answer that is
    /// not a JSON object with those three non-empty texts leaves the identity as it was.
    /// </summary>
    private void TakeOverIdentity(string response)
    {
        string? publicKey = null, privateKey = null, name = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(response);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                publicKey = TextMember(doc.RootElement, "public_key");
                privateKey = TextMember(doc.RootElement, "private_key");
                name = TextMember(doc.RootElement, "name");
            }
        }
        catch (JsonException) { }
        if (string.IsNullOrEmpty(publicKey) || string.IsNullOrEmpty(privateKey) || string.IsNullOrEmpty(name))
        {
            Log.Error("####> register answer unreadable, the player identity is kept");
            return;
        }
        PublicKey = publicKey;
        PrivateKey = privateKey;
        PlayerId = name;
        Log.Info("####> Registered player : " + name);
    }

    private static string? TextMember(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>Schedules an upload of "userinfo" and the dictionaries; a scheduled one takes every later write along.</summary>
    public void SaveToServer()
    {
        if (_reqSaveToServer) return;
        _reqSaveToServer = true;
        StartCoroutine(ReqSaveToServer());
    }

    public IEnumerator ReqSaveToServer()
    {
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;
        if (!_reqSaveToServer) yield break;
        WriteSavedGame();
        _reqSaveToServer = false;
    }

    private bool _uploadHeldLogged;

    /// <summary>
    /// Uploads now: "userinfo" with every slot the store has, then the non-empty dictionaries.
    /// Before this installation has read its server copy, nothing goes up: the changes stay on
    /// the device and one upload follows the completed read (<see cref="OnServerCopyRead"/>).
    /// A launch that cannot save on the device uploads nothing either.
    /// </summary>
    public void WriteSavedGame()
    {
        // A launch that cannot save would upload progress that is lost at exit over the server copy.
        if (!PreferenceStore.Of(Engine).CanSave)
        {
            if (!_uploadHeldLogged) Log.Warning("####> progress not uploaded : this launch cannot save it on the device");
            _uploadHeldLogged = true;
            return;
        }
        if (!ServerCopyWasRead)
        {
            if (!_uploadHeldBack) Log.Info("####> upload held back until the server copy has been read");
            _uploadHeldBack = true;
            return;
        }
        // A read still under way must not bring older values back over the ones being uploaded.
        OnReadData = null;
        // One upload at a time: two under way could reach the server in either order and leave
        // it with the older copy. A write during an upload goes out once that one has answered;
        // one that hangs past the start-up limit no longer holds the next back.
        if (_uploadUnderWaySince is { } since && Engine.RealTime - since < GameUtils.Timeout)
        {
            _uploadAgain = true;
            return;
        }
        Log.Info("####> Start Saving..");
        _uploadUnderWaySince = PrivateKey.Length > 0 ? Engine.RealTime : null;
        int upload = ++_uploadsStarted;
        LoginManager.instance.SetPlayerMeta(_saveFileName, PrivateKey, UserInfoDocument(), response => OnUserInfoWritten(upload, response));
        PrefSaveKeys.Save();
    }

    /// <summary>When the upload of "userinfo" under way began (real time); null when none is.</summary>
    private double? _uploadUnderWaySince;

    /// <summary>Uploads of "userinfo" started in this launch.</summary>
    private int _uploadsStarted;

    /// <summary>Slots were written while an upload was under way: another one follows its answer.</summary>
    private bool _uploadAgain;

    private void OnUserInfoWritten(int upload, string response)
    {
        // An upload that hung and was overtaken may have landed over the newer one: the newest goes again.
        bool overtaken = upload != _uploadsStarted;
        if (!overtaken) _uploadUnderWaySince = null;
        OnWriteResult(_saveFileName, response);
        if (overtaken) _uploadAgain = true;
        if (!_uploadAgain || IsDestroyed) return;
        _uploadAgain = false;
        WriteSavedGame();
    }

    /// <summary>
    /// The "userinfo" document: one number member per slot that is loaded or has a store entry
    /// (loaded for it), named by the slot, in slot order. A slot this launch never touched still
    /// goes up, so that a new installation gets all of it back.
    /// </summary>
    public string UserInfoDocument()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (UserDataType slot in UserDataTypes.All)
            {
                if (!_slotValues.ContainsKey(slot) && !HasStoreEntry(slot)) continue;
                double value = LoadSlot(slot).Value;
                if (!double.IsFinite(value))
                {
                    Log.Error("####> slot not uploaded, its value is not a number : " + UserDataTypes.NameOf(slot));
                    continue;
                }
                json.WriteNumber(UserDataTypes.NameOf(slot), value);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The answer to an upload: "success" reading "true" is logged as a success, anything else
    /// as a failure. An empty answer to "userinfo" (not sent, or failed and already logged) is
    /// passed over; for the dictionaries it is an error like any answer that is not such an object.
    /// </summary>
    internal static void OnWriteResult(string document, string response)
    {
        if (string.IsNullOrEmpty(response) && document == "userinfo") return;
        string? success = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(response);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("success", out JsonElement member))
                success = (member.ValueKind == JsonValueKind.String ? member.GetString() : member.GetRawText())?.ToLowerInvariant();
        }
        catch (JsonException) { }
        if (success is null)
        {
            Log.Error("####> Save Failed. unreadable answer for " + document);
            return;
        }
        if (success == "true") Log.Info("####> Save Succ." + success);
        else Log.Info("####> Save Failed." + success);
    }

    private bool HasStoreEntry(UserDataType slot)
    {
        PreferenceStore store = PreferenceStore.Of(Engine);
        string name = UserDataTypes.NameOf(slot);
        // A plain entry left by an earlier version counts too: the first read moves it into protected form.
        return store.HasKey(ProtectedPrefs.GetStoredKey(name)) || store.HasKey(name);
    }

    /// <summary>
    /// Whether the last answered read of "userinfo" completed: the server answered with a readable
    /// document or with an empty body (nothing stored). A request that failed or was not sent, an
    /// error status and an unreadable body do not complete a read.
    /// </summary>
    public bool LastReadCompleted { get; private set; }

    /// <summary>This installation has read its server copy; until then nothing is uploaded over it.</summary>
    public static bool ServerCopyWasRead => VetraOndoGameProperty.instance.GetBool(LoginManager.CheckedCloudDataKey);

    /// <summary>An upload was asked for before the server copy had been read.</summary>
    private bool _uploadHeldBack;

    /// <summary>A restore kept local values above the server copy's, which the copy should get.</summary>
    private bool _localAheadOfServerCopy;

    /// <summary>
    /// The server copy has been read (the read completed and the installation is marked): the
    /// upload held back until now, or the local progress the copy lacked, goes up once.
    /// </summary>
    internal void OnServerCopyRead()
    {
        bool upload = _uploadHeldBack || _localAheadOfServerCopy;
        _uploadHeldBack = false;
        _localAheadOfServerCopy = false;
        if (upload) SaveToServer();
    }

    /// <summary>Reads "userinfo" back; <paramref name="onReadData"/> gets the slots, or null when there is no usable copy.</summary>
    public void ReadSavedGame(Action<Dictionary<UserDataType, EncReactiveData<double>>?>? onReadData)
    {
        Log.Info("####> Start Game Read");
        OnReadData = onReadData;
        LastReadCompleted = false;
        LoginManager login = LoginManager.instance;
        login.GetPlayerMeta(_saveFileName, PublicKey, response =>
        {
            Dictionary<UserDataType, EncReactiveData<double>>? result = null;
            bool completed = !login.IsResultFailure;
            if (completed && !string.IsNullOrEmpty(response))
            {
                Log.Info("####> Succ." + response.Length.ToString(CultureInfo.InvariantCulture));
                if (TryParseUserInfo(response, out Dictionary<UserDataType, double>? values)) result = ConvertToUserData(values);
                else
                {
                    Log.Error("####> userinfo unreadable, nothing restored; it is read again at a later launch");
                    completed = false;
                }
            }
            LastReadCompleted = completed;
            OnReadData?.Invoke(result);
        });
    }

    /// <summary>A "userinfo" document as slot values; false for anything but an object of slot names and numbers.</summary>
    public static bool TryParseUserInfo(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Dictionary<UserDataType, double>? values)
    {
        values = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var parsed = new Dictionary<UserDataType, double>();
            foreach (JsonProperty member in doc.RootElement.EnumerateObject())
            {
                if (!UserDataTypes.TryParse(member.Name, out UserDataType slot)) return false;
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetDouble(out double value) || !double.IsFinite(value)) return false;
                parsed[slot] = value;
            }
            values = parsed;
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Each read value in a new protected holder, logged by slot.</summary>
    public Dictionary<UserDataType, EncReactiveData<double>> ConvertToUserData(Dictionary<UserDataType, double> deserialized)
    {
        var data = new Dictionary<UserDataType, EncReactiveData<double>>();
        foreach ((UserDataType slot, double value) in deserialized)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "####> saved.{0} > {1}", UserDataTypes.NameOf(slot), value));
            data[slot] = new EncReactiveData<double>(value);
        }
        return data;
    }

    /// <summary>
    /// Restores read slots: a slot that only grows (<see cref="OnlyGrows"/>) keeps the larger of
    /// its local and its server value, every other slot takes the server value. Each restored
    /// slot is written and flushed; no upload is scheduled here, but local progress the copy
    /// lacked goes up after the read (<see cref="OnServerCopyRead"/>).
    /// </summary>
    public void SetUserPropertyData(Dictionary<UserDataType, EncReactiveData<double>> data)
    {
        foreach ((UserDataType slot, EncReactiveData<double> holder) in data)
        {
            double value = holder.Value;
            if (OnlyGrows(slot))
            {
                double local = LoadSlot(slot).Value;
                if (local > value)
                {
                    value = local;
                    _localAheadOfServerCopy = true;
                }
            }
            Set(slot, value, true);
        }
        foreach (UserDataType slot in GrowingSlots)
            if (!data.ContainsKey(slot) && (_slotValues.ContainsKey(slot) || HasStoreEntry(slot)) && LoadSlot(slot).Value > 0)
                _localAheadOfServerCopy = true;
        Log.Info("####> Restore user property data");
    }

    /// <summary>
    /// The slots that only grow by the game's rules: best scores, totals, run, revive and record
    /// counts, the opened hard mode, unlocked characters and the once-only marks (first launch
    /// made, review answered, tutorial seen). A restore takes the larger value for these.
    /// </summary>
    private static readonly UserDataType[] GrowingSlots =
    [
        UserDataType.BestScoreInNormalMode, UserDataType.PlayCountInNoramlMode, UserDataType.TotalScore,
        UserDataType.CanPlayHardMode, UserDataType.BestScoreInHardMode, UserDataType.PlayCountInHardMode,
        UserDataType.TotalScoreInHardMode, UserDataType.ReviveCount, UserDataType.IsFirstTimeToOpenApp,
        UserDataType.BestRankCount, UserDataType.BestRankCountHard, UserDataType.IsConfirmReiviewDialog,
        UserDataType.PlayCount, UserDataType.Skin1, UserDataType.Skin2, UserDataType.Skin3, UserDataType.Skin4,
        UserDataType.Skin5, UserDataType.IsTutoSkip,
    ];

    /// <summary>Whether a restore keeps the larger of the local and the server value of this slot.</summary>
    public static bool OnlyGrows(UserDataType slot) => Array.IndexOf(GrowingSlots, slot) >= 0;

    partial void GetGameServiceUserId(ref string? userId)
    {
        if (VetraOndoGameCenter.DidGameCenterAuthenticationComplete()) userId = VetraOndoGameCenter.instance.GetUserId();
    }

    partial void ReportGamesThisSession(int games) => AnalyticsManager.instance.PushGameCountPerSession(games);
}
