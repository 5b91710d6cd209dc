using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Dadur.Desktop;

/// <summary>
/// What a second game on the same data folder shows before it quits: a small window saying that
/// the game is already running, in the player's language, for a few seconds or until a click or
/// a key. It opens no engine and touches nothing in the data folder.
/// </summary>
public sealed class AlreadyRunningWindow : Game
{
    public const string EnglishText = "Dadur is already running.\nSwitch to its window to play.";
    public const string KoreanText = "다두르가 이미 실행 중입니다.\n열려 있는 창에서 플레이해 주세요.";

    private static readonly Color Background = new(0x12, 0x3C, 0x69);

    private readonly string _fontFile;
    private readonly string? _screenshot;
    private readonly TimeSpan _showFor;
    private readonly string _text;
    private FontSystem? _fonts;
    private SpriteBatch? _batch;
    private TimeSpan _shown;
    private int _drawn;
    private bool _inputSeen;

    /// <param name="language">The two-letter language to speak (a script's), or null for the user's.</param>
    public AlreadyRunningWindow(string resourceFolder, string? language, string? screenshot, TimeSpan showFor)
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 480, PreferredBackBufferHeight = 200, SynchronizeWithVerticalRetrace = true };
        _fontFile = Path.Combine(resourceFolder, "Font", "210_R.ttf");
        _screenshot = screenshot;
        _showFor = showFor;
        _text = (language ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName) == "ko" ? KoreanText : EnglishText;
        Window.Title = DesktopGame.Title;
        IsMouseVisible = true;
        InactiveSleepTime = TimeSpan.Zero;
    }

    /// <summary>The text the window shows.</summary>
    public string Text => _text;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        if (!File.Exists(_fontFile)) return;
        _fonts = new FontSystem();
        _fonts.AddFont(File.ReadAllBytes(_fontFile));
    }

    protected override void Update(GameTime gameTime)
    {
        _shown += gameTime.ElapsedGameTime;
        bool input = Mouse.GetState().LeftButton == ButtonState.Pressed || Keyboard.GetState().GetPressedKeyCount() > 0;
        // Only a press that begins while the window shows closes it, not a key still held from the start.
        if (_drawn > 0 && input && _inputSeen) Exit();
        _inputSeen = !input || _inputSeen;
        if (_shown >= _showFor && _drawn > 1) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Background);
        if (_fonts is not null)
        {
            DynamicSpriteFont font = _fonts.GetFont(24);
            Vector2 size = font.MeasureString(_text);
            var at = new Vector2((GraphicsDevice.Viewport.Width - size.X) / 2, (GraphicsDevice.Viewport.Height - size.Y) / 2);
            _batch!.Begin();
            _batch.DrawString(font, _text, at, Color.White);
            _batch.End();
        }
        base.Draw(gameTime);
        if (++_drawn == 2 && _screenshot is not null) SaveScreenshot(_screenshot);
    }

    private void SaveScreenshot(string file)
    {
        try
        {
            int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            using var texture = new Texture2D(GraphicsDevice, w, h);
            texture.SetData(pixels);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using FileStream stream = File.Create(file);
            texture.SaveAsPng(stream, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("####> screenshot not saved : " + file + " (" + e.Message + ")");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _batch?.Dispose();
            _fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
