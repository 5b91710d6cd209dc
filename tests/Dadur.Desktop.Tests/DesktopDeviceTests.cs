/*
 * Checks DesktopDevice without depending on the real machine: the Device helper supplies the
 * machine identifier, user name, culture and launcher. Devices built within one test share the
 * same data folder, so a second one stands for a later launch of the game. xUnit creates a new
 * instance of the class for each test case, which gives each its own folder and its own empty list
 * of launches.
 */
using System.Diagnostics;
using System.Globalization;
using Dadur.Platform;

namespace Dadur.Desktop.Tests;

public sealed class DesktopDeviceTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("dadur-device-").FullName;
    /// <summary>
    /// The default launcher only adds to this list, so no process starts and a test can inspect
    /// what would have been run.
    /// </summary>
    private readonly List<ProcessStartInfo> _launched = [];

    /// <summary>
    /// The machine identifier is passed as a function so that a test can make reading it return
    /// null, throw, or take time.
    /// </summary>
    private DesktopDevice Device(Func<string?> machineId, string user = "player", string culture = "en-US", Action<ProcessStartInfo>? launch = null) =>
        new(_data, new DesktopDeviceOptions
        {
            MachineId = machineId,
            UserName = user,
            Culture = CultureInfo.GetCultureInfo(culture),
            Launch = launch ?? _launched.Add,
            Opener = ("xdg-open", []),
        });

    [Fact]
    public void TheIdentifierIsASaltedHashOfMachineAndUserAndSurvivesTheDataFolder()
    {
        // The newline here is missing from the same identifier below, so equal results show that
        // surrounding white space does not count.
        string id = Device(() => "4c4c4544-0042\n").UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.DoesNotContain("4c4c4544", id);

        // With the folder gone, the second device can only reach the same identifier by computing
        // it again from machine and user.
        Directory.Delete(_data, recursive: true);
        Assert.Equal(id, Device(() => "4c4c4544-0042").UniqueIdentifier);
        Assert.NotEqual(id, Device(() => "4c4c4544-0042", user: "sibling").UniqueIdentifier);
        Assert.NotEqual(id, Device(() => "another-machine").UniqueIdentifier);
        Assert.False(File.Exists(Path.Combine(_data, DesktopDevice.IdFileName)));
    }

    [Fact]
    public void WithoutAMachineIdentifierARandomOneIsKeptInTheDataFolder()
    {
        string first = Device(() => null).UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        // A blank identifier and a failed read count as none, so each new device takes up the one
        // stored by the first.
        Assert.Equal(first, Device(() => "  ").UniqueIdentifier);
        Assert.Equal(first, Device(() => throw new IOException("unreadable")).UniqueIdentifier);

        // Stored text that does not have the identifier's form is replaced, and the new value is
        // written back so that later launches agree on it.
        File.WriteAllText(Path.Combine(_data, DesktopDevice.IdFileName), "not an identifier");
        string replaced = Device(() => null).UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.NotEqual(first, replaced);
        Assert.Equal(replaced, File.ReadAllText(Path.Combine(_data, DesktopDevice.IdFileName)));
    }

    [Fact]
    public void AskedFromSeveralThreadsAtOnceTheIdentifierIsMadeOnceAndAllGetIt()
    {
        int reads = 0;
        // No machine identifier, read slowly: every asker arrives while the first is still making a random one.
        DesktopDevice device = Device(() =>
        {
            // Counted atomically, since a device that let several threads in would run this
            // function in parallel.
            Interlocked.Increment(ref reads);
            Thread.Sleep(50);
            return null;
        });
        // Holds the askers until all six have arrived; the count must match the number of tasks,
        // as with fewer tasks they would wait forever.
        using var start = new Barrier(6);
        // LongRunning asks for a thread outside the pool for each task, so the blocked askers do
        // not depend on how fast the pool grows.
        Task<string>[] asks = Enumerable.Range(0, 6)
            .Select(_ => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                return device.UniqueIdentifier;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        string[] ids = asks.Select(t => t.GetAwaiter().GetResult()).ToArray();

        Assert.Equal(1, reads);
        Assert.Single(ids.Distinct());
        Assert.Equal(ids[0], File.ReadAllText(Path.Combine(_data, DesktopDevice.IdFileName)));
    }

    /// <summary>
    /// The region is dropped, as in ko-KR to ko; the empty name is the invariant culture, which
    /// falls back to en.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "ko")]
    [InlineData("ko", "ko")]
    [InlineData("en-GB", "en")]
    [InlineData("ja-JP", "ja")]
    [InlineData("", "en")]
    public void TheLanguageComesFromTheCulture(string culture, string language) =>
        Assert.Equal(language, Device(() => "m", culture: culture).SystemLanguage);

    /// <summary>
    /// In the second row the spaces become %20 while the semicolon stays, which is harmless only
    /// because no shell splits the text there.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/dadur/terms?a=1&b=2", "https://example.org/dadur/terms?a=1&b=2")]
    [InlineData("http://example.org/a b;rm -rf ~", "http://example.org/a%20b;rm%20-rf%20~")]
    [InlineData("mailto:support@example.org?subject=Hi", "mailto:support@example.org?subject=Hi")]
    public void AllowedAddressesGoToTheOpenerAsOneArgumentWithoutAShell(string url, string passed)
    {
        Assert.True(Device(() => "m").OpenUrl(url));
        ProcessStartInfo info = Assert.Single(_launched);
        Assert.False(info.UseShellExecute);
        Assert.Equal("xdg-open", info.FileName);
        Assert.Equal([passed], info.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList; Process.Start throws when both
        // are filled.
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("example.org")]
    public void OtherAddressesAreRefused(string url)
    {
        Assert.False(Device(() => "m").OpenUrl(url));
        Assert.Empty(_launched);
    }

    /// <summary>
    /// Process.Start reports a missing program with a Win32Exception, which OpenUrl has to turn
    /// into false.
    /// </summary>
    [Fact]
    public void AMissingOpenerIsAFailureNotACrash() =>
        Assert.False(Device(() => "m", launch: _ => throw new System.ComponentModel.Win32Exception(2, "not found")).OpenUrl("https://example.org"));

    [Fact]
    public void VibrationShakesTheCameraBrieflyAndPutsItBack()
    {
        using var host = new HeadlessHost();
        Camera camera = new SceneObject(host.Engine, "cam").AddComponent<Camera>();
        DesktopDevice device = Device(() => "m");
        device.Vibrate();
        device.UpdateShake(Engine.FrameSeconds, camera);
        Assert.NotEqual(System.Numerics.Vector2.Zero, camera.ShakeOffset);
        // The limit scales with the view: at an orthographic size of 5 the offset must stay below
        // 0.5.
        Assert.True(camera.ShakeOffset.Length() < camera.OrthographicSize * 0.1f);
        // After 60 more frames the offset must be exactly zero, since any remainder would leave
        // the camera displaced.
        for (int i = 0; i < 60; i++) device.UpdateShake(Engine.FrameSeconds, camera);
        Assert.Equal(System.Numerics.Vector2.Zero, camera.ShakeOffset);
        Assert.False(device.IsShaking);
    }

    [Fact]
    public void TheMacPlatformUuidIsReadFromIoreg()
    {
        // The serial number comes first, so the parser has to pick the value by its key rather
        // than take the first quoted one.
        const string output = "+-o J316sAP  <class IOPlatformExpertDevice>\n    \"IOPlatformSerialNumber\" = \"C02\"\n    \"IOPlatformUUID\" = \"1A2B3C4D-0000-1111-2222-333344445555\"\n";
        Assert.Equal("1A2B3C4D-0000-1111-2222-333344445555", DesktopDevice.ParseIoregUuid(output));
        Assert.Null(DesktopDevice.ParseIoregUuid("nothing here"));
    }

    public void Dispose()
    {
        // The identifier test deletes the folder itself, and deleting a missing directory throws.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }
}
