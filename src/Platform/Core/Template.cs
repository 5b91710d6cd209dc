namespace Dadur.Platform;

/// <summary>
/// An object template: a builder registered under a resource path. Instantiating it builds its
/// whole tree under a root named <see cref="Name"/> + "(Clone)".
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    /// <param name="path">The resource path the template is loaded by.</param>
    /// <param name="build">Fills the root object (its behaviours and children).</param>
    /// <param name="name">The root's name; by default the last part of the path.</param>
    public Template(string path, Action<SceneObject> build, string? name = null)
    {
        Path = path;
        Name = name ?? path[(path.LastIndexOf('/') + 1)..];
        CloneName = Name + "(Clone)";
        _build = build;
    }

    public string Path { get; }
    public string Name { get; }

    /// <summary>The name of an instance's root.</summary>
    public string CloneName { get; }

    internal void BuildInto(SceneObject root) => _build(root);
}
