using Dadur;
using Dadur.Platform;

namespace Tk
{
    /// <summary>One UI string: its Korean and English texts.</summary>
    public sealed class StringForUI : ITableRow
    {
        public string uid = string.Empty;
        public string korean = string.Empty;
        public string english = string.Empty;

        string? ITableRow.Key => uid;

        /// <summary>The text in the chosen language (slot Language: 0 Korean, 1 or more English).</summary>
        public string Value => UserDataManager.instance[UserDataType.Language] >= 1 ? english : korean;

        /// <summary>The device's system language as a two-letter code ("ko", "en", ...).</summary>
        public static string GetCurrentLanguage() => Engine.Current.Device.SystemLanguage;
    }

    /// <summary>The UI string table.</summary>
    public sealed class StringForUIData : TableAsset<StringForUI>
    {
        public static readonly SpreadDictinaryTemplete<StringForUI> _stringForUIs = new();

        public List<StringForUI> stringForUIs = [];

        protected override List<StringForUI> Rows => stringForUIs;
        protected override SpreadDictinaryTemplete<StringForUI> Table => _stringForUIs;

        public static StringForUI? Get(string key) => _stringForUIs.Get(key);
    }
}

namespace Dadur
{
    /// <summary>
    /// Fills a text label from a UI string key every time the label is enabled, and again on
    /// <see cref="ReLoad"/> (a language switch). A key without a row shows "!" and the key.
    /// </summary>
    public sealed class StringSetter : Behaviour
    {
        /// <summary>The UI string key; set in the template.</summary>
        public string keyName = string.Empty;

        /// <summary>The label; the text of the same object when not set.</summary>
        public UIText? _Text;

        /// <summary>The text of a key in the chosen language; "!" and the key when there is none or it is empty.</summary>
        public static string LoadTextFromKey(string key)
        {
            string? text = Tk.StringForUIData.Get(key)?.Value;
            return string.IsNullOrEmpty(text) ? "!" + key : text;
        }

        protected override void OnEnable() => ReLoad();

        /// <summary>Fills the label again, in the chosen language.</summary>
        public void ReLoad()
        {
            _Text ??= GetComponent<UIText>();
            if (!string.IsNullOrEmpty(keyName) && _Text is not null)
                _Text.Text = Tk.StringForUIData.Get(keyName)?.Value ?? "!" + keyName;
            SceneObject.AddMissingComponent<FontSetter>();
        }
    }

    /// <summary>
    /// Chooses a label's font once, by the device's language: the game's Noto Sans KR (bold or
    /// regular) for Korean and English, the built-in font for any other language.
    /// </summary>
    public sealed class FontSetter : Behaviour
    {
        public const string BoldFont = "Font/210_R";
        public const string RegularFont = "Font/210_L";

        /// <summary>The name of the platform's built-in font.</summary>
        public const string BuiltInFontName = "Arial.ttf";

        /// <summary>The font we ship in its place: Noto Sans KR Regular covers Latin (and more).</summary>
        public const string BuiltInFont = RegularFont;

        public bool _isBold;
        public bool _isDirty = true;
        public UIText? _text;

        protected override void Start() => _text ??= GetComponent<UIText>();

        protected override void Update()
        {
            if (!_isDirty) return;
            _isDirty = false;
            if (_text is null) return;
            string language = Tk.StringForUI.GetCurrentLanguage();
            _text.Font = IsKoreanOrEnglish(language) ? (_isBold ? BoldFont : RegularFont) : BuiltInFont;
        }

        internal static bool IsKoreanOrEnglish(string language) =>
            language.StartsWith("ko", StringComparison.OrdinalIgnoreCase) || language.StartsWith("en", StringComparison.OrdinalIgnoreCase);
    }
}
