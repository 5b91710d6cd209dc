using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the game's window: a bare MonoGame window of the same size, fixed 60 Hz with
// vertical sync as the game's, that draws sprites, prints when its first frame is on screen, and
// closes after a few frames.
// Usage: Dadur.BareWindow [--sprites N] [--frames N]
//   --sprites N  sprites drawn per frame (default 1), moving a little every frame
//   --frames N   frames to draw before closing (default 3); with more than the warm-up, it prints
//                "####> play begins" after the warm-up and "####> play ends" N frames later, then
//                draws a few more frames so that whoever measures it can read the process before it ends
int sprites = 1, frames = 3;
for (int i = 0; i < args.Length; i++)
{
    bool known = args[i] is "--sprites" or "--frames";
    if (!known || i + 1 >= args.Length || !int.TryParse(args[i + 1], out int value) || value < 1 || value > 1_000_000)
    {
        Console.Error.WriteLine("usage: Dadur.BareWindow [--sprites N] [--frames N]   (N from 1 to 1000000)");
        return 2;
    }
    if (args[i] == "--sprites") sprites = value;
    else frames = value;
    i++;
}
using var game = new BareWindow(sprites, frames);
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
    private SpriteBatch? _batch;
    private Texture2D? _sprite;
    private int _drawn;

    public BareWindow(int sprites, int frames)
    {
        _sprites = sprites;
        _frames = frames;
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
        if (_sprites == 1) _batch.Draw(_sprite, new Vector2((Width - Size) / 2, (Height - Size) / 2), Color.White);
        else
        {
            // Spread over the window in rows, each sliding sideways with the frame count, as a play field scrolls.
            int columns = (Width - Size) / 8;
            for (int i = 0; i < _sprites; i++)
            {
                float x = (i * 8 + _drawn) % (Width - Size);
                float y = (i / columns * 24 + i % 7 * 3) % (Height - Size);
                _batch.Draw(_sprite, new Vector2(x, y), Color.White);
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
        if (_drawn == WarmUpFrames) Console.WriteLine("####> play begins : " + _frames + " frames of " + _sprites + " sprites");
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
