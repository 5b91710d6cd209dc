using System.Globalization;
using System.Text.Json;

namespace Dadur.Platform;

/// <summary>
/// A short clip as a timeline: a background colour and picture layers whose position, scale,
/// opacity and rotation run between keys. Positions are pixels of a 720 x 1280 frame, origin at
/// its centre, y up. A member a key leaves out keeps the value of the key before (the first
/// key's defaults: x 0, y 0, scale 1, alpha 1, rotation 0); a layer is hidden before its first
/// key and holds its last key to the end.
/// </summary>
public sealed class ClipTimeline
{
    public readonly record struct Pose(float X, float Y, float Scale, float Alpha, float Rotation);

    public sealed class Key
    {
        public float T;
        public Pose Pose;
        public string Ease = "linear";
    }

    public sealed class Layer
    {
        public required string Picture { get; init; }
        public required Key[] Keys { get; init; }

        /// <summary>The pose at a time, or null before the first key.</summary>
        public Pose? PoseAt(float t)
        {
            if (Keys.Length == 0 || t < Keys[0].T) return null;
            for (int i = 1; i < Keys.Length; i++)
            {
                Key to = Keys[i];
                if (t > to.T) continue;
                Key from = Keys[i - 1];
                float span = to.T - from.T;
                float u = span <= 0 ? 1f : Math.Clamp((t - from.T) / span, 0f, 1f);
                float e = Ease(to.Ease, u);
                return new Pose(
                    Lerp(from.Pose.X, to.Pose.X, e), Lerp(from.Pose.Y, to.Pose.Y, e), Lerp(from.Pose.Scale, to.Pose.Scale, e),
                    Math.Clamp(Lerp(from.Pose.Alpha, to.Pose.Alpha, e), 0f, 1f), Lerp(from.Pose.Rotation, to.Pose.Rotation, e));
            }
            return Keys[^1].Pose;
        }
    }

    public float Duration { get; init; }
    public Color Background { get; init; } = Color.Black;
    public Layer[] Layers { get; init; } = [];

    public static float Ease(string ease, float u) => ease switch
    {
        "outCubic" => 1f - MathF.Pow(1f - u, 3),
        "inCubic" => u * u * u,
        "outBack" => 1f + 2.70158f * MathF.Pow(u - 1f, 3) + 1.70158f * MathF.Pow(u - 1f, 2),
        _ => u,
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Reads a timeline; a broken file throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static ClipTimeline Parse(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            float duration = Required(root, "duration").GetSingle();
            Color background = Color.Black;
            if (root.TryGetProperty("background", out JsonElement bg) && !Color.TryParseHex(bg.GetString(), out background))
                throw new FormatException("background is not a #RRGGBB colour");
            var layers = new List<Layer>();
            int layerIndex = 0;
            foreach (JsonElement layer in Required(root, "layers").EnumerateArray())
            {
                var keys = new List<Key>();
                var pose = new Pose(0, 0, 1, 1, 0);
                foreach (JsonElement k in Required(layer, "keys").EnumerateArray())
                {
                    pose = new Pose(Read(k, "x", pose.X), Read(k, "y", pose.Y), Read(k, "scale", pose.Scale), Read(k, "alpha", pose.Alpha), Read(k, "rotation", pose.Rotation));
                    float t = Required(k, "t").GetSingle();
                    if (keys.Count > 0 && t < keys[^1].T) throw new FormatException("layer " + layerIndex + ": keys out of order at t = " + t.ToString(CultureInfo.InvariantCulture));
                    keys.Add(new Key { T = t, Pose = pose, Ease = k.TryGetProperty("ease", out JsonElement e) ? e.GetString() ?? "linear" : "linear" });
                }
                layers.Add(new Layer { Picture = Required(layer, "picture").GetString() ?? "", Keys = keys.ToArray() });
                layerIndex++;
            }
            return new ClipTimeline { Duration = duration, Background = background, Layers = layers.ToArray() };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static JsonElement Required(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out JsonElement v) ? v : throw new FormatException("missing member \"" + name + "\"");

    private static float Read(JsonElement key, string name, float fallback) =>
        key.TryGetProperty(name, out JsonElement v) ? v.GetSingle() : fallback;
}
