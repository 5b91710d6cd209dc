/*
 * Gives engine tests a behaviour that records its hooks and a headless engine on a temporary
 * resource folder. Probes that share one list show the order of hooks across objects, as entries
 * such as "a-only.Update". The fixture creates its folder before the host, which receives the
 * path, and deletes it only after the host is disposed.
 */
using System.Collections;
using Dadur.Platform;
using R3;

namespace Dadur.Platform.Tests;

/// <summary>A behaviour that writes each hook it receives into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Hooks that run before a test assigns a shared list are noted in the probe's own list and are
    /// missing from the shared one.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Tag { get; set; } = "p";

    private void Note(string hook) => Journal.Add(Tag + "." + hook);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Note("Quit");
    protected override void OnTriggerEnter2D(Collider2D other) => Note("Trigger:" + other.Name);
}

/// <summary>A fresh headless engine over an empty resource folder, for tests of the engine itself.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(Action<Engine>? register = null)
    {
        ResourceFolder = Path.Combine(Path.GetTempPath(), "dadur-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourceFolder);
        Host = new HeadlessHost(new HeadlessOptions { ResourceFolder = ResourceFolder, Register = register });
    }

    public string ResourceFolder { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public void WriteResource(string relativePath, string text)
    {
        // The path must be relative, because Path.Combine drops the resource folder when the
        // second part is rooted.
        string file = Path.Combine(ResourceFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(ResourceFolder, recursive: true);
    }
}
