using Dadur.Platform;

namespace Dadur;

/// <summary>Registers the intro scene the app starts in: the intro clip over the whole screen, and a tap that skips it.</summary>
internal sealed class StartupModule : IGameModule
{
    public void Register(Engine engine) => engine.RegisterScene(GameSetup.FirstScene, BuildIntro);

    private static void BuildIntro(Engine engine)
    {
        var root = new SceneObject(engine, "Intro");
        root.AddComponent<UIRoot>();

        var movie = new SceneObject(engine, "IntroMovie");
        movie.Transform.SetParent(root.Transform, worldPositionStays: false);
        movie.AddComponent<UIRect>().Stretch();
        ClipPlayer player = movie.AddComponent<ClipPlayer>();

        var skip = new SceneObject(engine, "IntroSkip");
        skip.Transform.SetParent(root.Transform, worldPositionStays: false);
        skip.AddComponent<UIRect>().Stretch();
        skip.AddComponent<UIImage>().Color = Color.Clear;
        UIButton button = skip.AddComponent<UIButton>();

        IntroScene intro = root.AddComponent<IntroScene>();
        intro._texPlov = player;
        intro.SkipButton = button;
    }
}
