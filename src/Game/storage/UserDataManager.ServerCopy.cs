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
/// with the preference dictionaries, and the read back that restores it.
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

    /// <summary>Uploads now: "userinfo" with every slot loaded in this launch, then the non-empty dictionaries.</summary>
    public void WriteSavedGame()
    {
        // A launch that cannot save would upload progress that is lost at exit over the server copy.
        if (!PreferenceStore.Of(Engine).CanSave)
        {
            if (!_uploadHeldLogged) Log.Warning("####> progress not uploaded : this launch cannot save it on the device");
            _uploadHeldLogged = true;
            return;
        }
        // A read still under way must not bring older values back over the ones being uploaded.
        OnReadData = null;
        Log.Info("####> Start Saving..");
        LoginManager.instance.SetPlayerMeta(_saveFileName, PrivateKey, UserInfoDocument(), response => OnWriteResult(_saveFileName, response));
        PrefSaveKeys.Save();
    }

    /// <summary>The "userinfo" document: one number member per loaded slot, named by the slot.</summary>
    public string UserInfoDocument()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach ((UserDataType slot, EncReactiveData<double> holder) in _slotValues)
            {
                double value = holder.Value;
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

    /// <summary>Whether the last read of "userinfo" was answered by the server (even with nothing stored).</summary>
    public bool LastReadReachedServer { get; private set; }

    /// <summary>Reads "userinfo" back; <paramref name="onReadData"/> gets the slots, or null when there is no usable copy.</summary>
    public void ReadSavedGame(Action<Dictionary<UserDataType, EncReactiveData<double>>?>? onReadData)
    {
        Log.Info("####> Start Game Read");
        OnReadData = onReadData;
        LastReadReachedServer = false;
        LoginManager login = LoginManager.instance;
        login.GetPlayerMeta(_saveFileName, PublicKey, response =>
        {
            LastReadReachedServer = !login.IsResultFailure;
            Dictionary<UserDataType, EncReactiveData<double>>? result = null;
            if (!string.IsNullOrEmpty(response))
            {
                Log.Info("####> Succ." + response.Length.ToString(CultureInfo.InvariantCulture));
                if (TryParseUserInfo(response, out Dictionary<UserDataType, double>? values)) result = ConvertToUserData(values);
                else Log.Error("####> userinfo unreadable, nothing restored");
            }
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

    /// <summary>Restores read slots over the local ones, higher or lower alike; no upload follows.</summary>
    public void SetUserPropertyData(Dictionary<UserDataType, EncReactiveData<double>> data)
    {
        foreach ((UserDataType slot, EncReactiveData<double> holder) in data) Set(slot, holder.Value, true);
        Log.Info("####> Restore user property data");
    }

    partial void GetGameServiceUserId(ref string? userId)
    {
        if (VetraOndoGameCenter.DidGameCenterAuthenticationComplete()) userId = VetraOndoGameCenter.instance.GetUserId();
    }

    partial void ReportGamesThisSession(int games) => AnalyticsManager.instance.PushGameCountPerSession(games);
}
