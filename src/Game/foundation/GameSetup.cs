using System.Reflection;
using Dadur.Platform;

namespace Dadur;

/// <summary>A part of the game that registers scenes or templates with the engine at start.</summary>
public interface IGameModule
{
    void Register(Engine engine);
}

/// <summary>Registers every scene and template of the game with an engine.</summary>
public static class GameSetup
{
    /// <summary>The scene the app starts in.</summary>
    public const string FirstScene = "Intro";

    /// <summary>Runs the registration of every module of the game, ordered by type name.</summary>
    public static void Register(Engine engine)
    {
        IEnumerable<Type> modules = typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(IGameModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (Type type in modules)
        {
            var module = (IGameModule)Activator.CreateInstance(type, nonPublic: true)!;
            module.Register(engine);
        }
    }

    /// <summary>The game's resource folder beside the running program.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

}
