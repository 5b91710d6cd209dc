using System.Numerics;

namespace Dadur.Platform.Tests;

/// <summary>
/// A renderer's and a text's less used settings (colour, pivot, mirroring, drawing above the
/// interface; outline and shadow) are kept apart from the behaviour until one is set: each reads
/// its default until then, reads back what was set, and setting one, or putting one back to its
/// default, leaves the others as they were.
/// </summary>
public sealed class DrawnSettingsTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // (what, read, set to another value, put back to the default, the default, the other value)
    private sealed record Setting(string What, Func<object?> Read, Action SetOther, Action SetDefault, object? Default, object? Other);

    private static Setting[] SettingsOf(SpriteRenderer r, UIText t) =>
    [
        new("renderer colour", () => r.Color, () => r.Color = new Color(1, 0, 0, 0.5f), () => r.Color = Color.White, Color.White, new Color(1, 0, 0, 0.5f)),
        new("renderer above the interface", () => r.DrawAboveUI, () => r.DrawAboveUI = true, () => r.DrawAboveUI = false, false, true),
        new("sprite mirrored", () => r.FlipX, () => r.FlipX = true, () => r.FlipX = false, false, true),
        new("sprite pivot", () => r.Pivot, () => r.Pivot = new Vector2(0.5f, 0f), () => r.Pivot = new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f)),
        new("text outline colour", () => t.OutlineColor, () => t.OutlineColor = Color.Black, () => t.OutlineColor = null, null, Color.Black),
        new("text outline width", () => t.OutlineWidth, () => t.OutlineWidth = 5f, () => t.OutlineWidth = 2f, 2f, 5f),
        new("text shadow colour", () => t.ShadowColor, () => t.ShadowColor = new Color(0, 0, 0, 0.35f), () => t.ShadowColor = null, null, new Color(0, 0, 0, 0.35f)),
        new("text shadow offset", () => t.ShadowOffset, () => t.ShadowOffset = new Vector2(0, -3), () => t.ShadowOffset = new Vector2(2, -2), new Vector2(2, -2), new Vector2(0, -3)),
    ];

    [Fact]
    public void Settings_read_their_defaults_then_what_was_set_and_each_leaves_the_others_alone()
    {
        var obj = new SceneObject("drawn");
        Setting[] settings = SettingsOf(obj.AddComponent<SpriteRenderer>(), obj.AddComponent<UIText>());
        var failures = new List<string>();
        void Expect(Setting s, object? value, string when)
        {
            if (!Equals(s.Read(), value)) failures.Add(s.What + " " + when + ": " + s.Read() + ", not " + value);
        }

        foreach (Setting s in settings) Expect(s, s.Default, "before any setting");
        // Each set in turn: the ones set before keep their values, the ones after keep their defaults.
        for (int i = 0; i < settings.Length; i++)
        {
            settings[i].SetOther();
            for (int j = 0; j < settings.Length; j++)
                Expect(settings[j], j <= i ? settings[j].Other : settings[j].Default, "after setting the " + settings[i].What);
        }
        // Each put back in turn: the others keep what they hold.
        for (int i = 0; i < settings.Length; i++)
        {
            settings[i].SetDefault();
            for (int j = 0; j < settings.Length; j++)
                Expect(settings[j], j <= i ? settings[j].Default : settings[j].Other, "after putting back the " + settings[i].What);
        }
        // A setting to its default on a fresh renderer and text changes nothing of the others either.
        var fresh = new SceneObject("fresh");
        Setting[] freshSettings = SettingsOf(fresh.AddComponent<SpriteRenderer>(), fresh.AddComponent<UIText>());
        foreach (Setting s in freshSettings) s.SetDefault();
        foreach (Setting s in freshSettings) Expect(s, s.Default, "after defaults were set on a fresh one");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
