using Dadur.Platform;

namespace Dadur.Tests.Dialogs;

/// <summary>
/// A headless game with every template of the game registered and a bare scene that holds only
/// the main user-interface root, for driving dialogs as a player would.
/// </summary>
public sealed class DialogHost : IDisposable
{
    public const string Scene = "DialogTest";

    public DialogHost(string language = "en", Action<Engine>? register = null, Action<Engine>? scene = null)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            ResourceFolder = GameSetup.ResourceFolder,
            Language = language,
            Register = e =>
            {
                GameSetup.Register(e);
                register?.Invoke(e);
                e.RegisterScene(Scene, en =>
                {
                    new SceneObject(en, UIDialogManager.MainRootName).AddComponent<UIRoot>();
                    scene?.Invoke(en);
                });
            },
        });
        Analytics.Use(Host.Engine, Events);
        Host.Start(Scene);
    }

    /// <summary>The analytics events the game sent.</summary>
    public RecordingAnalytics Events { get; } = new();

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public UIDialogManager Manager => UIDialogManager.instance;

    public T Open<T>() where T : UIDialog => Manager.CreateDialog<T>() ?? throw new InvalidOperationException("no template for " + typeof(T).Name);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The back key, and the frame in which the game sees it.</summary>
    public void Back()
    {
        Host.PressBack();
        Host.Step();
    }

    /// <summary>Presses a button by name and lets the frame run; fails when there is no such button to press.</summary>
    public void Press(string name)
    {
        Assert.True(Host.Press(name), "no active, interactable button " + name);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every value an observable publishes.</summary>
public sealed class Recorder<T>
{
    public List<T> Values { get; } = [];

    public static Recorder<T> Of(R3.Observable<T> source, Behaviour owner)
    {
        var r = new Recorder<T>();
        R3.ObservableSubscribeExtensions.Subscribe(source, v => r.Values.Add(v)).AddTo(owner);
        return r;
    }
}

/// <summary>An analytics service that keeps every event it is given.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> Sent { get; } = [];

    public AnalyticsApp DefaultInstance { get; } = new("test", "memory");

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public void LogEvent(string name) => Sent.Add((name, []));

    public void LogEvent(string name, string parameterName, string parameterValue) => Sent.Add((name, [new(parameterName, parameterValue)]));

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Sent.Add((name, parameters.ToList()));
}
