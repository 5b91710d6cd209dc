/*
 * Turns the intro's keyframes into still frames. Write loads the clip, asks Sample for each
 * layer's state at six moments, draws the visible layers in file order, and joins the frames into
 * one sheet. Sample blends the two keys around the moment, with Ease shaping the progress between
 * them. Write does not validate the JSON itself, so it needs a clip that IntroCheck accepts.
 */
using System.Text.Json;
using SkiaSharp;

namespace Dadur.ArtRender;

/// <summary>
/// Samples the intro clip at a few moments and lays the frames side by side
/// (intro_sheet.png), following the timeline rules of docs/art.md.
/// </summary>
public static class IntroPreview
{
    const int W = 720, H = 1280;

    /// <summary>
    /// X and Y are pixels from the frame's centre with Y upward; Rotation is in degrees,
    /// counter-clockwise.
    /// </summary>
    public readonly record struct State(float X, float Y, float Scale, float Alpha, float Rotation);

    /// <summary>
    /// Maps progress 0..1 to eased progress, keeping both ends at 0 and 1. At u = 0.5 outCubic
    /// gives 0.875, inCubic 0.125 and outBack about 1.088, an overshoot past the target.
    /// </summary>
    public static float Ease(string ease, float u) => ease switch
    {
        "outCubic" => 1f - MathF.Pow(1f - u, 3),
        "inCubic" => u * u * u,
        "outBack" => 1f + 2.70158f * MathF.Pow(u - 1f, 3) + 1.70158f * MathF.Pow(u - 1f, 2),
        _ => u,
    };

    /// <summary>The layer's state at time t, or null before its first key.</summary>
    public static State? Sample(JsonElement keys, float t)
    {
        var states = new List<(float T, State S, string Ease)>();
        var cur = new State(0, 0, 1, 1, 0);
        foreach (var k in keys.EnumerateArray())
        {
            float Get(string name, float fallback) => k.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;
            // A member the key omits keeps the previous key's value: after x = 100, a key with
            // only t and alpha still has x = 100.
            cur = new State(Get("x", cur.X), Get("y", cur.Y), Get("scale", cur.Scale), Get("alpha", cur.Alpha), Get("rotation", cur.Rotation));
            states.Add((k.GetProperty("t").GetSingle(), cur, k.TryGetProperty("ease", out var e) ? e.GetString() ?? "linear" : "linear"));
        }
        if (states.Count == 0 || t < states[0].T)
        {
            return null;
        }
        for (var i = 1; i < states.Count; i++)
        {
            if (t <= states[i].T)
            {
                var (t0, a, _) = states[i - 1];
                var (t1, b, ease) = states[i];
                // The ease belongs to the key being approached, so the first key's plays no part.
                // When the first two keys share time t, dividing would give 0/0; u = 1 takes the
                // later one instead.
                var u = t1 > t0 ? Ease(ease, (t - t0) / (t1 - t0)) : 1f;
                return new State(a.X + (b.X - a.X) * u, a.Y + (b.Y - a.Y) * u, a.Scale + (b.Scale - a.Scale) * u,
                    Math.Clamp(a.Alpha + (b.Alpha - a.Alpha) * u, 0f, 1f), a.Rotation + (b.Rotation - a.Rotation) * u);
            }
        }
        return states[^1].S;
    }

    public static void Write(string root, string outDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Intro", "intro.json")));
        var clip = doc.RootElement;
        var duration = clip.GetProperty("duration").GetSingle();
        var bg = SKColor.Parse(clip.GetProperty("background").GetString());
        var pictures = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
        var frames = new List<SKBitmap>();
        foreach (var t in new[] { 0.1f, 0.5f, 0.9f, 1.2f, 1.5f, duration })
        {
            var frame = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(frame);
            canvas.Clear(bg);
            foreach (var layer in clip.GetProperty("layers").EnumerateArray())
            {
                if (Sample(layer.GetProperty("keys"), t) is not { } s || s.Alpha <= 0f || s.Scale <= 0f)
                {
                    continue;
                }
                var path = layer.GetProperty("picture").GetString()!;
                if (!pictures.TryGetValue(path, out var pic))
                {
                    pic = SvgRaster.Render(Path.Combine(root, path + ".svg"), 1f);
                    pictures[path] = pic;
                }
                canvas.Save();
                // Canvas y grows downward, hence the minus signs here and in the rotation: state
                // (100, 200) lands at pixel (460, 440).
                canvas.Translate(W / 2f + s.X, H / 2f - s.Y);
                canvas.RotateDegrees(-s.Rotation);
                canvas.Scale(s.Scale);
                using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(s.Alpha * 255)) };
                using var image = SKImage.FromBitmap(pic);
                canvas.DrawImage(image, SKRect.Create(-pic.Width / 2f, -pic.Height / 2f, pic.Width, pic.Height), new SKSamplingOptions(SKFilterMode.Linear), paint);
                canvas.Restore();
            }
            canvas.Flush();
            frames.Add(frame);
        }
        using var sheet = Renderer.ComposeSheet(frames);
        SvgRaster.SavePng(sheet, Path.Combine(outDir, "intro_sheet.png"));
        // Frames must outlive ComposeSheet, and cached pictures are reused across the moments, so
        // both are released only here.
        foreach (var b in frames.Concat(pictures.Values))
        {
            b.Dispose();
        }
    }
}
