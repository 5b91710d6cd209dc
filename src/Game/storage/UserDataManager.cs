using Dadur.Platform;
using R3;
using VetraLib;

namespace Dadur;

/// <summary>
/// The player's progress and settings in numbered slots, each a protected observable value kept
/// for the whole process and stored in a protected preference entry named after the slot. Also
/// the per-launch state other parts share: the play mode, the retry flag, the player-server
/// identity and the reminders registered in this launch. Survives scene loads.
/// </summary>
public sealed partial class UserDataManager : SceneSingleton<UserDataManager>
{
    /// <summary>The table data assets are loaded (once per process).</summary>
    private static bool _isLoadAssetData;

    /// <summary>The player chose to retry on the result screen; false after <see cref="Init"/>.</summary>
    public static bool Retry;

    /// <summary>The current play mode.</summary>
    public static MainGame.PlayMode Mode;

    private readonly Dictionary<UserDataType, EncReactiveData<double>> _slotValues = [];
    private readonly Dictionary<EncReactiveData<double>, UserDataType> _slotValueToUserDataTypes = new(ReferenceEqualityComparer.Instance);

    /// <summary>A server copy is pending.</summary>
    private bool _reqSaveToServer;

    /// <summary>Force-notified with true whenever a watched slot publishes a value.</summary>
    public readonly ObservableValue<bool> IsUserDataSomethingChanged = new(false);

    /// <summary>The receiver of a pending cloud read, or null.</summary>
    public Action<Dictionary<UserDataType, EncReactiveData<double>>?>? OnReadData;

    /// <summary>The player-server identity, set by registration; memory only.</summary>
    public string PublicKey { get; set; } = string.Empty;
    public string PrivateKey { get; set; } = string.Empty;
    public string PlayerId { get; set; } = string.Empty;

    private readonly RegisteredLocalpushes _registeredLocalpushes = new();

    /// <summary>The name of the server copy of the slots.</summary>
    private readonly string _saveFileName = "userinfo";

    protected override bool isDontDestroy => true;

    /// <summary>The reminders registered in this launch (memory only).</summary>
    public List<RegLocalpush> RegisteredLocalpushes => _registeredLocalpushes.RegisteredData;

    /// <summary>
    /// A slot's value (loaded from the store on first use). Writing it is <see cref="Set"/>:
    /// stored, flushed and a server copy scheduled.
    /// </summary>
    public double this[UserDataType dataType]
    {
        get => LoadSlot(dataType).Value;
        set => Set(dataType, value, false);
    }

    /// <summary>The slot's holder, watched so that every value it publishes is written to its entry.</summary>
    public EncReactiveData<double> Get(UserDataType dataType)
    {
        EncReactiveData<double> holder = LoadSlot(dataType);
        if (!_slotValueToUserDataTypes.ContainsKey(holder))
        {
            _slotValueToUserDataTypes.Add(holder, dataType);
            string key = UserDataTypes.NameOf(dataType);
            holder.Subscribe(v =>
            {
                ProtectedPrefs.SetFloat(key, (float)v);
                if (IsUserDataSomethingChanged.Value) IsUserDataSomethingChanged.ForceNotify();
                else IsUserDataSomethingChanged.Value = true;
            }).AddTo(this);
        }
        return holder;
    }

    /// <summary>
    /// Writes a slot, its entry and flushes the store (on its flush worker); unless the value comes from the server
    /// copy (<paramref name="is_server_loading"/>), schedules a server copy. Runs all of that
    /// also when the value did not change.
    /// </summary>
    public void Set(UserDataType dataType, double value, bool is_server_loading)
    {
        string key = UserDataTypes.NameOf(dataType);
        if (!_slotValues.TryGetValue(dataType, out EncReactiveData<double>? holder))
        {
            holder = new EncReactiveData<double>(value);
            _slotValues.Add(dataType, holder);
        }
        holder.Value = value;
        ProtectedPrefs.SetFloat(key, (float)value);
        ProtectedPrefs.Save();
        if (!is_server_loading) SaveToServer();
    }

    private EncReactiveData<double> LoadSlot(UserDataType dataType)
    {
        if (_slotValues.TryGetValue(dataType, out EncReactiveData<double>? holder)) return holder;
        holder = new EncReactiveData<double>(ProtectedPrefs.GetFloat(UserDataTypes.NameOf(dataType), 0f));
        _slotValues.Add(dataType, holder);
        return holder;
    }

    /// <summary>Loads the data tables (once per process), makes the first-launch settings and starts the session count.</summary>
    public override void Init()
    {
        base.Init();
        Retry = false;
        Mode = MainGame.PlayMode.Mode_Noraml;
        if (!_isLoadAssetData)
        {
            DataAssets.LoadAll(Engine.Resources);
            _isLoadAssetData = true;
        }
        // The local progress went with its key: only the server copy has it now. It is read again
        // at this launch, and nothing goes up before that read has completed.
        if (ProtectedPrefsKeys.Of(Engine).KeyLost) VetraOndoGameProperty.instance.SetBool(LoginManager.CheckedCloudDataKey, false);
        if (Get(UserDataType.IsFirstTimeToOpenApp).Value != 1)
        {
            InitFirstLoginLocalSetting();
            Get(UserDataType.IsFirstTimeToOpenApp).Value = 1;
        }
        Get(UserDataType.GameCountPerSession).Value = 0;
    }

    /// <summary>
    /// The first-launch settings: music, effects and vibration on, the language of the device
    /// (Korean, else English), and reminder notifications on.
    /// </summary>
    public void InitFirstLoginLocalSetting()
    {
        Get(UserDataType.BgmSoundVolume).Value = 1;
        Get(UserDataType.EffectSoundVolume).Value = 1;
        Get(UserDataType.IsVibrateion).Value = 1;
        Get(UserDataType.Language).Value = IsKorean(Engine.Device.SystemLanguage) ? 0 : 1;
        ExtensionUserData.Set(UserSettingData.LocalPushSwitch, true);
    }

    internal static bool IsKorean(string language) => language.StartsWith("ko", StringComparison.OrdinalIgnoreCase);

    /// <summary>The game-service player's id when one is signed in, otherwise the device's identifier.</summary>
    public string GetUserId()
    {
        string? signedIn = null;
        GetGameServiceUserId(ref signedIn);
        return signedIn ?? Engine.Device.UniqueIdentifier;
    }

    /// <summary>
    /// The game-services bridge answers here with the signed-in player's id (leaving null when
    /// nobody is signed in); without the bridge nobody is.
    /// </summary>
    partial void GetGameServiceUserId(ref string? userId);

    /// <summary>The "UserId" of analytics events: the registered player id, else a stored one, else <see cref="GetUserId"/>.</summary>
    public string GetPlayerUserId()
    {
        if (string.IsNullOrEmpty(PlayerId)) PlayerId = ProtectedPrefs.GetString("user_id", string.Empty);
        if (!string.IsNullOrEmpty(PlayerId)) return PlayerId;
        PlayerId = GetUserId();
        return PlayerId;
    }

    protected override void OnApplicationQuit()
    {
        ReportGamesThisSession((int)this[UserDataType.GameCountPerSession]);
        base.OnApplicationQuit();
    }

    /// <summary>The analytics manager reports the runs started in this launch here.</summary>
    partial void ReportGamesThisSession(int games);

    /// <summary>True while a server copy is scheduled and not yet sent.</summary>
    internal bool IsServerCopyPending => _reqSaveToServer;

    /// <summary>Forgets the loaded tables, so that the next manager loads them again (tests load their own).</summary>
    internal static void ForgetLoadedTables()
    {
        DataAssets.ClearTables();
        _isLoadAssetData = false;
    }
}
