using System.Numerics;
using R3;

namespace Dadur.Platform;

/// <summary>
/// Plays a clip (<see cref="VideoClip"/>, a timeline file) in real time on the user interface:
/// its object must sit under a <see cref="UIRoot"/>; the player fills its rectangle with the
/// clip's background and draws the layers above it. When the clip has played its length,
/// <see cref="LoopPointReached"/> publishes once (the end-of-clip notification).
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly Subject<ClipPlayer> _ended = new();
    private readonly List<(UIImage Image, UIRect Rect, ClipTimeline.Layer Layer)> _layers = [];
    private ClipTimeline? _timeline;
    private UIImage? _background;
    private double _time;

    public VideoClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }
    public double Time => _time;
    public double Length => _timeline?.Duration ?? 0;

    /// <summary>Publishes when the clip reached its end.</summary>
    public Observable<ClipPlayer> LoopPointReached => _ended;

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts the clip from its beginning; a missing or broken clip logs an error and plays nothing.</summary>
    public void Play()
    {
        if (!Prepare()) return;
        _time = 0;
        IsPlaying = true;
        Apply();
    }

    public void Stop() => IsPlaying = false;

    private bool Prepare()
    {
        if (_timeline is not null) return true;
        if (Clip is null)
        {
            Log.Error("clip none");
            return false;
        }
        try { _timeline = ClipTimeline.Parse(File.ReadAllText(Clip.File)); }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Error("clip unreadable : " + Clip.Path + " (" + e.Message + ")");
            return false;
        }
        _background = AddComponent<UIImage>();
        _background.Color = _timeline.Background;
        _background.RaycastTarget = false;
        foreach (ClipTimeline.Layer layer in _timeline.Layers)
        {
            var obj = new SceneObject(Engine, "layer");
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            UIRect rect = obj.AddComponent<UIRect>();
            UIImage image = obj.AddComponent<UIImage>();
            image.RaycastTarget = false;
            image.Sprite = Engine.Resources.Load<Sprite>(layer.Picture);
            if (image.Sprite is null) Log.Warning("clip picture none : " + layer.Picture);
            _layers.Add((image, rect, layer));
        }
        return true;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _timeline is null) return;
        _time += Engine.UnscaledDeltaTime;
        Apply();
        if (_time >= _timeline.Duration)
        {
            IsPlaying = false;
            _ended.OnNext(this);
        }
    }

    private void Apply()
    {
        float t = (float)Math.Min(_time, _timeline!.Duration);
        foreach ((UIImage image, UIRect rect, ClipTimeline.Layer layer) in _layers)
        {
            ClipTimeline.Pose? pose = layer.PoseAt(t);
            image.Enabled = pose is not null && image.Sprite is not null;
            if (pose is not { } p || image.Sprite is null) continue;
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(image.Sprite.Width, image.Sprite.Height), new Vector2(p.X, p.Y));
            rect.Transform.LocalScale = new Vector3(p.Scale, p.Scale, 1);
            rect.Transform.LocalEulerAngles = new Vector3(0, 0, p.Rotation);
            image.Color = Color.White.WithAlpha(p.Alpha);
        }
    }

    protected internal override void OnDestroy() => _ended.Dispose();
}
