using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the game's window: a bare MonoGame window of the same size, fixed 60 Hz with
// vertical sync as the game's, that draws sprites, prints when its first frame is on screen, and
// closes after a few frames.
// Usage: Dadur.BareWindow [--sprites N] [--frames N] [--screens S]
//   --sprites N  sprites drawn per frame (default 1), moving a little every frame
//   --screens S  the sprites together cover S windows' worth of pixels a frame (each one is made
//                as large as that needs; default: 64 x 64 pixels each)
//   --frames N   frames to draw before closing (default 3); with more than the warm-up, it prints
//                "####> play begins" after the warm-up and "####> play ends" N frames later, then
//                draws a few more frames so that whoever measures it can read the process before it ends
int sprites = 1, frames = 3;
double? screens = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--screens" && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 64)
    {
        screens = s;
        i++;
        continue;
    }
    bool known = args[i] is "--sprites" or "--frames";
    if (!known || i + 1 >= args.Length || !int.TryParse(args[i + 1], out int value) || value < 1 || value > 1_000_000)
    {
        Console.Error.WriteLine("usage: Dadur.BareWindow [--sprites N] [--frames N] [--screens S]   (N from 1 to 1000000, S above 0 up to 64)");
        return 2;
    }
    if (args[i] == "--sprites") sprites = value;
    else frames = value;
    i++;
}
using var game = new BareWindow(sprites, frames, screens);
game.Run();
return 0;

internal sealed class BareWindow : Game
{
    /// <summary>Frames drawn before a measured stretch begins.</summary>
    public const int WarmUpFrames = 30;

    /// <summary>Frames drawn after a measured stretch ends, before the window closes.</summary>
    public const int TailFrames = 30;

    private const int Width = 540, Height = 960, Size = 64;

    private readonly GraphicsDeviceManager _graphics;
    private readonly int _sprites;
    private readonly int _frames;
    private readonly int _side;
    private SpriteBatch? _batch;
    private Texture2D? _sprite;
    private int _drawn;

    public BareWindow(int sprites, int frames, double? screens)
    {
        _sprites = sprites;
        _frames = frames;
        // Sprites of this side cover the asked-for share of the window together (each stays inside it).
        _side = screens is double s ? Math.Clamp((int)Math.Round(Math.Sqrt(s * Width * Height / sprites)), 1, Math.Min(Width, Height)) : Size;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Bare";
    }

    private bool Measured => _frames > WarmUpFrames;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _sprite = new Texture2D(GraphicsDevice, Size, Size);
        var pixels = new Color[Size * Size];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Color.Orange;
        _sprite.SetData(pixels);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        int side = _side;
        if (_sprites == 1) _batch.Draw(_sprite, new Rectangle((Width - side) / 2, (Height - side) / 2, side, side), Color.White);
        else
        {
            // Spread over the window in rows, each sliding sideways with the frame count, as a play field scrolls.
            int columns = Math.Max(1, (Width - side) / 8);
            int spanX = Math.Max(1, Width - side), spanY = Math.Max(1, Height - side);
            for (int i = 0; i < _sprites; i++)
            {
                int x = (i * 8 + _drawn) % spanX;
                int y = (i / columns * 24 + i % 7 * 3) % spanY;
                _batch.Draw(_sprite, new Rectangle(x, y, side, side), Color.White);
            }
        }
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _drawn++;
        if (_drawn == 1)
        {
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine("####> first frame drawn : " + ms.ToString("F0") + " ms");
        }
        if (!Measured)
        {
            if (_drawn >= _frames) Exit();
            return;
        }
        if (_drawn == WarmUpFrames) Console.WriteLine("####> play begins : " + _frames + " frames of " + _sprites + " sprites of " + _side + " x " + _side);
        if (_drawn == WarmUpFrames + _frames) Console.WriteLine("####> play ends");
        if (_drawn >= WarmUpFrames + _frames + TailFrames) Exit();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _sprite?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
