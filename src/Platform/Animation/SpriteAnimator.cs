namespace Dadur.Platform;

/// <summary>
/// One animation state: frames shown at a rate, once or looping, and an optional sampler that
/// animates other properties (scale, colour) from the normalised time.
/// </summary>
public sealed class SpriteAnimation(string name, Sprite?[] frames, float framesPerSecond = 12f, bool loop = true)
{
    public string Name { get; } = name;
    public Sprite?[] Frames { get; } = frames;
    public float FramesPerSecond { get; } = framesPerSecond;
    public bool Loop { get; } = loop;

    /// <summary>Length of one pass in seconds (a state without frames lasts <see cref="Duration"/>).</summary>
    public float Length => Frames.Length > 0 ? Frames.Length / FramesPerSecond : Duration;

    /// <summary>Length of a state without frames, animated by its sampler only.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>Called every frame with the animator and the normalised time of the current pass (0 to 1).</summary>
    public Action<SpriteAnimator, float>? Sample { get; init; }
}

/// <summary>
/// Plays animation states by name on the sprite renderer or the image of its object, in game
/// time. <see cref="NormalizedTime"/> counts passes: 0.5 is half way through the first, 1 is its
/// end; a state played once stops on its last frame with a normalised time of 1 and above.
/// </summary>
public sealed class SpriteAnimator : Behaviour
{
    // Most animators have one state (a tap's ring, an effect): it needs no table, which the
    // second state makes.
    private SpriteAnimation? _only;
    private Dictionary<string, SpriteAnimation>? _states;
    private SpriteAnimation? _current;
    private double _time;
    private SpriteRenderer? _renderer;
    private UIImage? _image;

    public string? DefaultState { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Play in real time, whatever the game-time scale.</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentStateName => _current?.Name;
    public SpriteAnimation? CurrentState => _current;

    public float NormalizedTime => _current is null || _current.Length <= 0 ? 0 : (float)(_time / _current.Length);

    /// <summary>Adds a state, or replaces the one of the same name.</summary>
    public void AddState(SpriteAnimation state)
    {
        if (_states is not null) _states[state.Name] = state;
        else if (_only is null || _only.Name == state.Name) _only = state;
        else
        {
            _states = new(StringComparer.Ordinal) { [_only.Name] = _only, [state.Name] = state };
            _only = null;
        }
    }

    public bool HasState(string name) => Find(name) is not null;

    private SpriteAnimation? Find(string name) =>
        _states is not null ? _states.GetValueOrDefault(name) : _only is not null && _only.Name == name ? _only : null;

    /// <summary>Starts the named state from its beginning; an unknown name logs and changes nothing.</summary>
    public void Play(string name)
    {
        if (Find(name) is not { } state)
        {
            Log.Warning("animation state none : " + name);
            return;
        }
        _current = state;
        _time = 0;
        Apply();
    }

    protected internal override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _image = GetComponent<UIImage>();
        if (_current is null && DefaultState is not null && HasState(DefaultState)) Play(DefaultState);
    }

    protected internal override void Update()
    {
        if (_current is null) return;
        double dt = UnscaledTime ? Engine.UnscaledDeltaTime : Engine.DeltaTime;
        _time += dt * Speed;
        Apply();
    }

    private void Apply()
    {
        SpriteAnimation state = _current!;
        float normalized = NormalizedTime;
        float pass = state.Loop ? normalized - MathF.Floor(normalized) : MathF.Min(normalized, 1f);
        if (state.Frames.Length > 0)
        {
            // A hair of slack keeps frame boundaries exact despite rounding of the frame times.
            int frame = Math.Min((int)(pass * state.Frames.Length + 1e-4f), state.Frames.Length - 1);
            if (!state.Loop && normalized >= 1f) frame = state.Frames.Length - 1;
            Sprite? sprite = state.Frames[frame];
            if (_renderer is not null) _renderer.Sprite = sprite;
            if (_image is not null) _image.Sprite = sprite;
        }
        state.Sample?.Invoke(this, pass);
    }
}
