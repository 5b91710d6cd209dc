using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the game's window: a bare MonoGame window of the same size, fixed 60 Hz with
// vertical sync as the game's, that draws sprites, prints when its first frame is on screen, and
// closes after a few frames.
// Usage: Dadur.BareWindow [--sprites N] [--frames N] [--screens S] [--textures N] [--blend-changes N] [--texture-scale F] [--scissor]
//   --sprites N        sprites drawn per frame (default 1), moving a little every frame
//   --screens S        the sprites together cover S windows' worth of pixels a frame (each one is made
//                      as large as that needs; default: 64 x 64 pixels each)
//   --frames N         frames to draw before closing (default 3); with more than the warm-up, it prints
//                      "####> play begins" after the warm-up and "####> play ends" N frames later, then
//                      draws a few more frames so that whoever measures it can read the process before it ends
// The same pixels drawn more the way the game draws them, to find what its drawing costs beyond the area:
//   --textures N       the sprites come from N textures, neighbouring sprites sharing one: N draw calls a
//                      frame instead of one (default 1, at most the sprites)
//   --blend-changes N  the first N + 1 runs of one texture alternate alpha blending and additive blending:
//                      N changes of blending, N + 1 batches (default 0, fewer than the textures)
//   --texture-scale F  each texture is made at F times its sprites' drawn size (1: one texel a pixel; the
//                      game's pictures are made up to a quarter step of scale larger than drawn, about 1.1)
//                      instead of 64 x 64 magnified, from 0.25 to 4
//   --scissor          every batch draws with the scissor test on (the whole window), as the game's do
BareOptions? options = BareOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Dadur.BareWindow [--sprites N] [--frames N] [--screens S] [--textures N] [--blend-changes N] [--texture-scale F] [--scissor]" +
        "   (N from 1 to 1000000, S above 0 up to 64, F from 0.25 to 4, textures at most the sprites, blend changes fewer than the textures)");
    return 2;
}
using var game = new BareWindow(options);
game.Run();
return 0;

/// <summary>What the bare window draws, from its command line.</summary>
internal sealed record BareOptions(int Sprites, int Frames, double? Screens, int Textures, int BlendChanges, double? TextureScale, bool Scissor)
{
    /// <summary>The side of the sprites and of their texture unless told otherwise.</summary>
    public const int DefaultSide = 64;

    /// <summary>The options of a command line, or null when one is unknown, lacks its value or is out of range.</summary>
    public static BareOptions? Parse(IReadOnlyList<string> args)
    {
        int sprites = 1, frames = 3, textures = 1, blendChanges = 0;
        double? screens = null, textureScale = null;
        bool scissor = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name == "--scissor") { scissor = true; continue; }
            if (i + 1 >= args.Count) return null;
            string text = args[++i];
            if (name is "--screens" or "--texture-scale")
            {
                if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double f)) return null;
                if (name == "--screens")
                {
                    if (!(f > 0 && f <= 64)) return null;
                    screens = f;
                }
                else
                {
                    if (!(f >= 0.25 && f <= 4)) return null;
                    textureScale = f;
                }
                continue;
            }
            int low = name == "--blend-changes" ? 0 : 1;
            if (!int.TryParse(text, out int value) || value < low || value > 1_000_000) return null;
            switch (name)
            {
                case "--sprites": sprites = value; break;
                case "--frames": frames = value; break;
                case "--textures": textures = value; break;
                case "--blend-changes": blendChanges = value; break;
                default: return null;
            }
        }
        if (textures > sprites || blendChanges >= textures) return null;
        return new BareOptions(sprites, frames, screens, textures, blendChanges, textureScale, scissor);
    }

    /// <summary>The texture the sprite at this index is drawn from: the sprites in runs of neighbours, one run a texture.</summary>
    public int TextureOf(int sprite) => (int)((long)sprite * Textures / Sprites);

    /// <summary>The side of the textures for sprites of this side: the default, or the sprites' side times the texture scale.</summary>
    public int TextureSide(int spriteSide) => TextureScale is double f ? Math.Clamp((int)Math.Round(spriteSide * f), 1, 4096) : DefaultSide;

    /// <summary>Whether the run of this texture draws additively (the odd runs among the first blend changes + 1).</summary>
    public bool Additive(int texture) => texture <= BlendChanges && texture % 2 == 1;
}

internal sealed class BareWindow : Game
{
    /// <summary>Frames drawn before a measured stretch begins.</summary>
    public const int WarmUpFrames = 30;

    /// <summary>Frames drawn after a measured stretch ends, before the window closes.</summary>
    public const int TailFrames = 30;

    private const int Width = 540, Height = 960, Size = BareOptions.DefaultSide;

    private readonly GraphicsDeviceManager _graphics;
    private readonly BareOptions _options;
    private readonly int _sprites;
    private readonly int _frames;
    private readonly int _side;
    private readonly RasterizerState _scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly BlendState _additive = new()
    {
        ColorSourceBlend = Blend.One, AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };
    private SpriteBatch? _batch;
    private Texture2D[] _textures = [];
    private int _drawn;
    private long _drawCalls, _texturesBound;

    public BareWindow(BareOptions options)
    {
        _options = options;
        _sprites = options.Sprites;
        _frames = options.Frames;
        // Sprites of this side cover the asked-for share of the window together (each stays inside it).
        _side = options.Screens is double s ? Math.Clamp((int)Math.Round(Math.Sqrt(s * Width * Height / _sprites)), 1, Math.Min(Width, Height)) : Size;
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
        int size = _options.TextureSide(_side);
        var pixels = new Color[size * size];
        _textures = new Texture2D[_options.Textures];
        for (int t = 0; t < _textures.Length; t++)
        {
            // Plain orange, or scaled to the drawn size a picture that changes from texel to texel (each texture its own).
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = _options.TextureScale is not null ? new Color((i % size * 255 / size + t * 37) & 255, (i / size * 255 / size) & 255, (i * 7 + t * 11) & 255, 255) : Color.Orange;
            _textures[t] = new Texture2D(GraphicsDevice, size, size);
            _textures[t].SetData(pixels);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        int side = _side;
        if (_sprites == 1)
        {
            Begin(0);
            _batch!.Draw(_textures[0], new Rectangle((Width - side) / 2, (Height - side) / 2, side, side), Color.White);
        }
        else
        {
            // Spread over the window in rows, each sliding sideways with the frame count, as a play field scrolls.
            int columns = Math.Max(1, (Width - side) / 8);
            int spanX = Math.Max(1, Width - side), spanY = Math.Max(1, Height - side);
            int begun = -1;
            for (int i = 0; i < _sprites; i++)
            {
                int t = _options.TextureOf(i);
                // A new batch where the blending changes; a new texture alone only makes the batch draw what it holds.
                if (begun < 0 || _options.Additive(t) != _options.Additive(begun))
                {
                    if (begun >= 0) _batch!.End();
                    Begin(t);
                    begun = t;
                }
                int x = (i * 8 + _drawn) % spanX;
                int y = (i / columns * 24 + i % 7 * 3) % spanY;
                _batch!.Draw(_textures[t], new Rectangle(x, y, side, side), Color.White);
            }
        }
        _batch!.End();
        // The device counts from the last present: this frame's drawing.
        GraphicsMetrics metrics = GraphicsDevice.Metrics;
        if (_drawn >= WarmUpFrames && _drawn < WarmUpFrames + _frames)
        {
            _drawCalls += metrics.DrawCount;
            _texturesBound += metrics.TextureCount;
        }
        base.Draw(gameTime);
    }

    private void Begin(int texture)
    {
        BlendState blend = _options.Additive(texture) ? _additive : BlendState.AlphaBlend;
        if (!_options.Scissor)
        {
            _batch!.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp);
            return;
        }
        GraphicsDevice.ScissorRectangle = new Rectangle(0, 0, Width, Height);
        _batch!.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, _scissored);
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
        if (_drawn == WarmUpFrames)
        {
            int size = _options.TextureSide(_side);
            string from = _options.Textures + (_options.Textures == 1 ? " texture of " : " textures of ") + size + " x " + size;
            Console.WriteLine("####> play begins : " + _frames + " frames of " + _sprites + " sprites of " + _side + " x " + _side + " from " + from +
                ", " + _options.BlendChanges + " blend changes" + (_options.Scissor ? ", scissored" : ""));
        }
        if (_drawn == WarmUpFrames + _frames)
        {
            string per = (_drawCalls / (double)_frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " draw calls and " +
                (_texturesBound / (double)_frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " texture binds a frame";
            Console.WriteLine("####> play ends : " + per);
        }
        if (_drawn >= WarmUpFrames + _frames + TailFrames) Exit();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (Texture2D t in _textures) t.Dispose();
            _batch?.Dispose();
            _scissored.Dispose();
            _additive.Dispose();
        }
        base.Dispose(disposing);
    }
}
