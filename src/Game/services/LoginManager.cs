using System.Collections;
using Dadur.Platform;
using VetraLib;

namespace Dadur;

/// <summary>
/// The sign-in manager: the analytics dependency check, the sign-in to the platform's game
/// service, the registration on the player server and the player API that reads and writes the
/// player's named documents ("meta"). It never looks into the documents it moves. Survives scene
/// loads; every result reaches its caller on the main thread.
/// </summary>
public sealed partial class LoginManager : SceneSingleton<LoginManager>
{
    /// <summary>Told the result of the analytics dependency check.</summary>
    public Action<bool> OnAnalyticsInit = static _ => { };

    /// <summary>Told when the player-server registration has ended.</summary>
    public Action<bool> OnLoginCompleted = static _ => { };

    /// <summary>Told the result of a cloud read: the saved slots, or null. None until a caller registers one.</summary>
    public Action<Dictionary<UserDataType, EncReactiveData<double>>?>? OnReadCloudDataCompleted;

    /// <summary>Told when a game-service sign-in has ended.</summary>
    public Action<bool> OnSNSLoginCompleted = static _ => { };

    /// <summary>The analytics service's default app, kept after a successful dependency check.</summary>
    public AnalyticsApp? AnalyticsApp;

    /// <summary>The start-up sequence has run in this launch.</summary>
    public bool InitializedGame;

    public const string REALM = "quorvel_marivelo";
    public const string META_KEY_PREFIX = "marivelo";
    public const string CONTENT_TYPE = "multipart/form-data";

    /// <summary>The plain preference entry that says the cloud copy has been read back on this installation.</summary>
    public const string CheckedCloudDataKey = "did_checked_cloud_data";

    /// <summary>The player server's base URL from the settings, without a trailing slash.</summary>
    public static string PLAYER_API_URL => GameSettings.Current.PlayerServerBaseUrl.TrimEnd('/');

    protected override bool isDontDestroy => true;

    public override void Init()
    {
        base.Init();
        InitializedGame = false;
    }

    /// <summary>
    /// Asks the analytics service to check its dependencies. The report comes back on a worker
    /// thread and is handed to the main thread, where <see cref="OnAnalyticsInit"/> hears it.
    /// </summary>
    public void InitAnalytics()
    {
        Engine engine = Engine;
        IAnalyticsService service = Analytics.Of(engine);
        // A check begun when the intro started has usually reported by now: heard at once then.
        Task<DependencyStatus> check = StartupAhead.TakeAnalyticsCheck(engine, service) ?? service.CheckAndFixDependenciesAsync();
        if (check.IsCompleted)
        {
            AnalyticsChecked(service, StatusOf(check));
            return;
        }
        check.ContinueWith(task =>
        {
            DependencyStatus status = StatusOf(task);
            engine.Post(() => AnalyticsChecked(service, status));
        }, TaskScheduler.Default);
    }

    private static DependencyStatus StatusOf(Task<DependencyStatus> check) =>
        check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;

    private void AnalyticsChecked(IAnalyticsService service, DependencyStatus status)
    {
        if (status == DependencyStatus.Available)
        {
            AnalyticsApp = service.DefaultInstance;
            OnAnalyticsInit(true);
        }
        else
        {
            Log.Error("####> Could not resolve all analytics dependencies: " + status);
            OnAnalyticsInit(false);
        }
    }

    /// <summary>Signs in to the platform's game service; on other platforms than the phones it succeeds at once.</summary>
    public void SNSLogin(bool fetchServerData)
    {
        PlatformKind platform = Engine.Device.Platform;
        if (platform is not (PlatformKind.Android or PlatformKind.IPhonePlayer))
        {
            OnSNSLoginCompleted(true);
            return;
        }
        VetraOndoGameCenter gameCenter = VetraOndoGameCenter.instance;
        gameCenter.SetOnLoginResult = ok =>
        {
            if (!ok) OnSNSLoginCompleted(false);
            else StartCoroutine(ProceedSNSLogin(true, fetchServerData));
        };
        gameCenter.Login();
    }

    public IEnumerator ProceedSNSLogin(bool isSucc, bool fetchServerData)
    {
        yield return ProceedAchievement();
        if (fetchServerData) yield return ProceedCloudData();
        OnSNSLoginCompleted(isSucc);
    }

    /// <summary>The game reports no achievements.</summary>
    public IEnumerator ProceedAchievement()
    {
        yield break;
    }

    /// <summary>Starts the cloud read; the result comes through <see cref="OnReadCloudDataCompleted"/>.</summary>
    public void ReadCloudData() => StartCoroutine(ProceedCloudData());

    /// <summary>
    /// Reads the saved progress back, once per installation. Only a completed read (a readable
    /// copy, or the server saying nothing is stored) marks the installation as checked and lets
    /// uploads go; a read that failed, timed out or answered something unreadable leaves it
    /// unchecked, so that a later launch reads again, which the restore's merge makes safe. An
    /// answer that comes after the caller stopped waiting (its handler gone) is merged all the same.
    /// </summary>
    public IEnumerator ProceedCloudData()
    {
        UserDataManager manager = UserDataManager.instance;
        bool needCheck = !VetraOndoGameProperty.instance.GetBool(CheckedCloudDataKey);
        Log.Info("####> ProceedCloudData : " + (needCheck ? "True" : "False"));
        if (!needCheck)
        {
            OnReadCloudDataCompleted?.Invoke(null);
            yield break;
        }
        bool complete = false;
        manager.ReadSavedGame(result =>
        {
            complete = true;
            bool completed = manager.LastReadCompleted;
            if (OnReadCloudDataCompleted is { } handler) handler(result);
            else if (result is not null) MergeLateCopy(manager, result);
            if (!completed) return;
            VetraOndoGameProperty.instance.SetBool(CheckedCloudDataKey, true);
            manager.OnServerCopyRead();
        });
        yield return TimedWait.Until(() => complete, GameUtils.Timeout);
    }

    /// <summary>A copy that arrived after the start-up went on without it: restored now, the same way.</summary>
    private static void MergeLateCopy(UserDataManager manager, Dictionary<UserDataType, EncReactiveData<double>> data)
    {
        Log.Info("####> cloud copy arrived late, merged now");
        PrefSaveKeys.Load();
        manager.SetUserPropertyData(data);
    }

    /// <summary>
    /// The start-up sign-in: remote push, the reminder schedule (rebuilt while the player has
    /// reminders switched on, removed otherwise) and the registration on the player server.
    /// </summary>
    public void Login()
    {
        UserDataManager manager = UserDataManager.instance;
        VetraOndoPush.Initialize("app_small_icon", 16752);
        VetraOndoPush.RegisterPush();
        if (UserSettingData.LocalPushSwitch.Get<bool>()) LocalPushManager.instance.UpdateAllLocalPushes(true);
        else LocalPushManager.instance.RemoveAllLocalPushes();
        manager.RegisterPlayer(() =>
        {
            OnLoginCompleted(true);
            // Bests whose submission got no verdict in an earlier launch go now that the keys are known.
            VerifiedScores.SubmitPending();
        });
    }

    /// <summary>The device id the player is registered under: the game-service user on iOS when signed in, else the device's identifier.</summary>
    public string RegisterDeviceId()
    {
        StartupAhead.RegistrationAsks(Engine);
        if (Engine.Device.Platform == PlatformKind.IPhonePlayer && VetraOndoGameCenter.DidGameCenterAuthenticationComplete())
            return string.Format("tessamond_{0}", VetraOndoGameCenter.Social.LocalUserId);
        return Engine.Device.UniqueIdentifier;
    }

    /// <summary>"player/register" with the realm and the device id; an empty id sends nothing.</summary>
    public void RegisterToPlayerAPI(Action<string>? result)
    {
        string deviceId = RegisterDeviceId();
        if (string.IsNullOrEmpty(deviceId))
        {
            NotSent(result);
            return;
        }
        StartCoroutine(coRequestAPI(RegisterApi, RegisterForm(deviceId), result));
    }

    public const string RegisterApi = "player/register";

    /// <summary>The fields of a registration of this device id.</summary>
    public static List<PlayerApiField> RegisterForm(string deviceId) => [new("realm", REALM), new("device_id", deviceId)];

    /// <summary>The address of a player-API request: the base URL, a slash, the API name and a closing slash.</summary>
    public static string ApiUrl(string api) => string.Format("{0}/{1}/", PLAYER_API_URL, api);

    /// <summary>"player/get_meta": the stored document, or an empty text; nothing is sent without a public key.</summary>
    public void GetPlayerMeta(string fileName, string publicKey, Action<string>? result)
    {
        if (string.IsNullOrEmpty(publicKey))
        {
            NotSent(result);
            return;
        }
        StartCoroutine(coRequestAPI("player/get_meta",
            [new("public_key", publicKey, CONTENT_TYPE), new("key", MetaKey(fileName), CONTENT_TYPE)], result));
    }

    /// <summary>"player/set_meta": stores a document; nothing is sent without a private key.</summary>
    public void SetPlayerMeta(string fileName, string privateKey, string data, Action<string>? result)
    {
        if (string.IsNullOrEmpty(privateKey))
        {
            NotSent(result);
            return;
        }
        StartCoroutine(coRequestAPI("player/set_meta",
            [new("private_key", privateKey), new("key", MetaKey(fileName)), new("value", data)], result));
    }

    /// <summary>The meta key of a document: the prefix, a slash and the name.</summary>
    public static string MetaKey(string fileName) => string.Format("{0}/{1}", META_KEY_PREFIX, fileName);

    private void NotSent(Action<string>? result) => Deliver(result, string.Empty, failed: true);

    /// <summary>
    /// True while a result callback runs for a request that was not answered by the server (not
    /// sent, failed in transport or answered with an error status); the text is empty then, as it
    /// is for a document that does not exist.
    /// </summary>
    public bool IsResultFailure { get; private set; }

    private void Deliver(Action<string>? result, string text, bool failed)
    {
        if (result is null) return;
        bool outer = IsResultFailure;
        IsResultFailure = failed;
        try { result(text); }
        finally { IsResultFailure = outer; }
    }

    /// <summary>
    /// Posts one player-API request: the base URL, a slash, the API name and a closing slash, with
    /// the fields as a multipart form. Waits (once per frame) for the answer, which the HTTP layer
    /// hands to the main thread; then calls <paramref name="result"/> with the body, or with an
    /// empty text and the line "PlayerAPI Failed." when the request failed.
    /// </summary>
    public IEnumerator coRequestAPI(string api, List<PlayerApiField> form, Action<string>? result)
    {
        string url = ApiUrl(api);
        PlayerApiResponse? response = null;
        PlayerApi.Send(Engine, url, form, r => response = r);
        while (response is null) yield return null;
        if (response.Failed)
        {
            Log.Error("PlayerAPI Failed." + api + " / " + response.Error);
            Deliver(result, string.Empty, failed: true);
        }
        else Deliver(result, response.Body, failed: false);
    }
}
