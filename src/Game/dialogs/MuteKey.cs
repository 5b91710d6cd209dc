using System.Numerics;
using Dadur.Platform;
using R3;
using Tk;
using static Dadur.DialogUi;

namespace Dadur;

/// <summary>
/// The mute key (M on the desktop): music and sound effects off together, or on together when
/// both are off, stored in the same slots as the options' toggles, with a short notice on screen
/// ("Sound off" / "Sound on") that fades after a moment of real time, so it also shows while the
/// game is frozen. One object for the whole launch, kept across scene loads.
/// </summary>
public sealed class MuteKey : Behaviour
{
    public const string ObjectName = "MuteKey";
    public const string OffKey = "str.ui.mute.off", OnKey = "str.ui.mute.on";

    /// <summary>Real seconds the notice stays, the last of them fading.</summary>
    public const float ShowSeconds = 1.4f, FadeSeconds = 0.35f;

    private UIRoot? _root;
    private UIImage? _plate;
    private UIText? _text;
    private float _shown = -1;

    /// <summary>Creates the one object for the launch once the first scene exists.</summary>
    internal sealed class Module : IGameModule
    {
        public void Register(Engine engine) =>
            engine.SceneLoaded.Subscribe(engine, static (_, e) =>
            {
                if (e.FindObject(ObjectName) is not null) return;
                var obj = new SceneObject(e, ObjectName);
                SceneObject.DontDestroyOnLoad(obj);
                obj.AddComponent<MuteKey>();
            });
    }

    /// <summary>Whether the notice is showing now (tests).</summary>
    public bool NoticeShown => _root is { SceneObject.ActiveSelf: true };

    public string NoticeText => _text?.Text ?? string.Empty;

    protected override void Update()
    {
        if (Engine.Input.MuteKeyDown) Toggle();
        if (_shown < 0) return;
        _shown += Time.UnscaledDeltaTime;
        float alpha = Math.Clamp((ShowSeconds - _shown) / FadeSeconds, 0f, 1f);
        _plate!.Color = Color.White.WithAlpha(alpha);
        _text!.Color = Color.White.WithAlpha(alpha);
        _text.OutlineColor = Ink.WithAlpha(alpha);
        if (_shown >= ShowSeconds)
        {
            _shown = -1;
            _root!.SceneObject.SetActive(false);
        }
    }

    /// <summary>Both off when either plays; both on when both are off.</summary>
    public void Toggle()
    {
        EncReactiveData<double> music = UserDataType.BgmSoundVolume.Get(), effects = UserDataType.EffectSoundVolume.Get();
        double to = music.Value > 0 || effects.Value > 0 ? 0 : 1;
        music.Value = to;
        effects.Value = to;
        Log.Info("####> mute key : sound " + (to > 0 ? "on" : "off"));
        // Open options show the new state on their toggles.
        if (UIDialogManager.instance.Find<OptionDialog>() is { } options) options.ShowToggles();
        if (UIDialogManager.instance.Find<IngameOptionDialog>() is { } menu) menu.ShowToggles();
        Show(to > 0 ? OnKey : OffKey);
    }

    private void Show(string key)
    {
        if (_root is null) Build();
        _text!.Text = StringSetter.LoadTextFromKey(key);
        _root!.SceneObject.SetActive(true);
        _shown = 0;
    }

    private void Build()
    {
        var obj = new SceneObject(Engine, "MuteNotice");
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        _root = obj.AddComponent<UIRoot>();
        // Above the dialogs and the house ad, and catching no taps.
        _root.SortOrder = 31000;
        _plate = Image(obj, "Plate", Common + "dadur_btn_blue", Bottom, new Vector2(360, 100), new Vector2(0, 200));
        _text = Outlined(Text(_plate.SceneObject, "Text", Centre, new Vector2(300, 64), new Vector2(0, 4), 40, Color.White), 3f);
    }
}
