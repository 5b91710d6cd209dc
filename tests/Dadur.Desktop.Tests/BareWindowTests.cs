using System.Diagnostics;

namespace Dadur.Desktop.Tests;

/// <summary>
/// The bare window that the game's figures are measured against, in its forms that draw the same
/// pixels the way the game does: the draw calls and texture binds it reports a frame, the textures'
/// size, and the command lines it refuses.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class BareWindowTests(DisplayServer display)
{
    public static TheoryData<string, string, string> Forms => new()
    {
        // arguments, what the play line says it draws, draw calls and texture binds a frame
        { "--sprites 30", "30 sprites of 64 x 64 from 1 texture of 64 x 64, 0 blend changes", "1.0 draw calls and 1.0 texture binds" },
        { "--sprites 30 --textures 9", "from 9 textures of 64 x 64, 0 blend changes", "9.0 draw calls and 9.0 texture binds" },
        { "--sprites 30 --textures 9 --blend-changes 3 --scissor", "from 9 textures of 64 x 64, 3 blend changes, scissored", "9.0 draw calls and 9.0 texture binds" },
        { "--sprites 3 --screens 1.49 --texture-scale 1.1", "3 sprites of 507 x 507 from 1 texture of 558 x 558", "1.0 draw calls and 1.0 texture binds" },
        { "--sprites 4 --textures 4 --texture-scale 1", "4 sprites of 64 x 64 from 4 textures of 64 x 64", "4.0 draw calls and 4.0 texture binds" },
    };

    [DisplayTheory]
    [MemberData(nameof(Forms))]
    public void EachFormDrawsWithTheCallsItSays(string arguments, string drawn, string calls)
    {
        (int exit, string output) = Run(arguments + " --frames 40");

        Assert.True(exit == 0, "the bare window failed:\n" + output);
        Assert.Contains("####> play begins : 40 frames of ", output);
        Assert.Contains(drawn, output);
        Assert.Contains("####> play ends : " + calls + " a frame", output);
    }

    [Theory]
    [InlineData("--sprites 30 --textures 31")] // more textures than sprites
    [InlineData("--sprites 30 --textures 9 --blend-changes 9")] // a change needs a texture run after it
    [InlineData("--texture-scale 5")]
    [InlineData("--texture-scale")]
    [InlineData("--screens 0")]
    [InlineData("--sprits 30")]
    public void ACommandLineOutOfRangeIsRefused(string arguments)
    {
        // Refused before any window opens, so no display is needed.
        (int exit, string output) = Run(arguments);

        Assert.Equal(2, exit);
        Assert.Contains("usage: Dadur.BareWindow", output);
        Assert.DoesNotContain("first frame drawn", output);
    }

    private (int Exit, string Output) Run(string arguments)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Dadur.BareWindow.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (string a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Display;
        using Process p = Process.Start(info)!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the bare window did not end within 30 s:\n" + output);
        }
        return (p.ExitCode, output + error.Result);
    }
}
