using System.Numerics;
using Dadur.Platform;

namespace Dadur;

/// <summary>Shortcuts for loading play-object templates and particle effects by name.</summary>
public sealed class TkResourceManager : SceneSingleton<TkResourceManager>
{
    /// <summary>Drawing layers by name, as <see cref="ChangeLayers"/> takes them.</summary>
    public static readonly IReadOnlyDictionary<string, int> Layers = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["UI"] = 5,
        ["Effect"] = 8,
    };

    /// <summary>An instance of "RemoteResources/" + path under the parent (or at the top of the scene); none when the template is missing.</summary>
    public SceneObject? InstanceTemplate(string templatePath, Transform? parent)
    {
        Template? template = LoadTemplate(templatePath);
        if (template is null)
        {
            Log.Error("template none : RemoteResources/" + templatePath);
            return null;
        }
        return Engine.Instantiate(template, parent);
    }

    public Template? LoadTemplate(string templatePath) => Engine.Resources.Load<Template>(FullPath(templatePath));

    // The full paths of the templates asked for, made once each: obstacles and bubbles are asked for all the time.
    private readonly Dictionary<string, string> _fullPaths = new(StringComparer.Ordinal);

    private string FullPath(string templatePath)
    {
        if (!_fullPaths.TryGetValue(templatePath, out string? full)) _fullPaths.Add(templatePath, full = "RemoteResources/" + templatePath);
        return full;
    }

    /// <summary>
    /// An instance of the effect "EFFECT/" + key. With a parent it sits at the parent's world
    /// position as its child, at depth -4, its rotation reset when asked; without one it stays
    /// where its template placed it.
    /// </summary>
    public SceneObject? LoadEffect(string key_effect, Transform? trParent, bool isDestroyAuto, bool is_rotation_zero)
    {
        Template? template = Engine.Resources.Load<Template>("EFFECT/" + key_effect);
        if (template is null)
        {
            Log.Error("effect none : EFFECT/" + key_effect);
            return null;
        }
        SceneObject effect = Engine.Instantiate(template, trParent);
        if (isDestroyAuto) effect.AddComponent<ParticleAutoDestory>();
        if (trParent is null) return effect;

        effect.Transform.Position = trParent.Position;
        effect.Transform.SetParent(trParent, worldPositionStays: true);
        if (is_rotation_zero) effect.Transform.LocalEulerAngles = Vector3.Zero;
        Vector3 local = effect.Transform.LocalPosition;
        effect.Transform.LocalPosition = new Vector3(local.X, local.Y, -4f);
        return effect;
    }

    /// <summary>An instance of "EFFECT/" + key under the parent, removed when it has finished, moved nowhere.</summary>
    public SceneObject? LoadEffectOriginTransform(string key_effect, Transform? trParent)
    {
        Template? template = Engine.Resources.Load<Template>("EFFECT/" + key_effect);
        if (template is null)
        {
            Log.Error("effect none : EFFECT/" + key_effect);
            return null;
        }
        SceneObject effect = Engine.Instantiate(template, trParent);
        effect.AddComponent<ParticleAutoDestory>();
        return effect;
    }

    /// <summary>Puts the object and everything below it on the named drawing layer.</summary>
    public static void ChangeLayers(SceneObject obj, string layerName)
    {
        int layer = Layers.TryGetValue(layerName, out int l) ? l : 0;
        obj.Layer = layer;
        foreach (Transform child in obj.Transform.Children) ChangeLayers(child.SceneObject, layerName);
    }

    /// <summary>"RemoteResources/" + key when it exists, else key itself; otherwise the key is logged as an error and none comes back.</summary>
    public T? Load<T>(string key) where T : class
    {
        T? found = Engine.Resources.Load<T>("RemoteResources/" + key) ?? Engine.Resources.Load<T>(key);
        if (found is null) Log.Error(key);
        return found;
    }
}
