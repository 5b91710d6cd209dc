using System.Collections;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// The intro scene's behaviour: plays the intro clip "Intro/intro" and then loads the play scene.
/// The intro ends at the clip's end, on a tap, or one second after the clip's length when no end
/// comes (a clip that is missing or cannot be read plays nothing and sends no end).
/// </summary>
public sealed class IntroScene : Behaviour
{
    public const string ClipPath = "Intro/intro";
    public const string NextScene = "PlayScene";

    /// <summary>How long past the clip's length the intro waits for its end.</summary>
    public const double EndGraceSeconds = 1.0;

    /// <summary>The intro's clip player; the intro does not wait when there is none.</summary>
    public ClipPlayer? _texPlov;

    /// <summary>The full-screen button whose press skips the intro.</summary>
    public UIButton? SkipButton;

    private bool _skipped;

    protected override void Start()
    {
        // What the start-up sequence after the intro will wait for, begun now on worker threads.
        StartupAhead.Begin(Engine);
        if (_texPlov is not null) _texPlov.Enabled = false;
        SkipButton?.OnPointerDownAsObservable.Subscribe(this, static (_, intro) => intro._skipped = true).AddTo(this);
        StartCoroutine(StartMovie());
    }

    public IEnumerator StartMovie()
    {
        if (_texPlov is not null)
        {
            VideoClip? clip = Engine.Resources.Load<VideoClip>(ClipPath);
            if (clip is not null) _texPlov.Clip = clip;
            else Log.Warning("####> intro clip none : " + ClipPath);
        }
        yield return MoviePlay(_texPlov);
        SceneManager.LoadScene(NextScene);
    }

    public IEnumerator MoviePlay(ClipPlayer? player)
    {
        if (player is null) yield break;
        bool finished = false;
        player.Enabled = true;
        player.Play();
        player.LoopPointReached.Take(1).Subscribe(_ => finished = true).AddTo(this);
        double limit = player.Length + EndGraceSeconds;
        double elapsed = 0;
        while (!finished && !_skipped && elapsed < limit)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        player.Stop();
    }
}

/// <summary>Opens the empty lobby pop-up when its scene is created.</summary>
public sealed class InitializeScene : Behaviour
{
    protected override void Awake() => UIDialogManager.instance.CreateDialog<LobbyDialog>();
}
