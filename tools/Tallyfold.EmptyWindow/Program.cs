/*
 * Main parses the options, runs one EmptyGame until it exits, and then writes the timing report if
 * --bench was given. The FrameBench made in Main is shared with the game, which calls it at three
 * points: Tick in Update, BeginDraw at the start of Draw, and EndSwap after the frame is
 * presented. Without --bench it is null and the ?. calls do nothing. An unknown option, or one
 * lacking its value, ends the program with code 2 before a window opens.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tallyfold.Desktop;
using Tallyfold.MinimalWindow;

namespace Tallyfold.EmptyWindow;

/// <summary>
/// The reference the game's figures are measured against: a MonoGame window (540 x 960, or --size WxH: the
/// game's own first size, to compare like with like) that clears a 750 x 1334 target every frame and shows it
/// letterboxed, and does nothing else. Takes the game's --frames, --fixed-dt, --bench and --data-dir (where
/// bench.json goes).
/// </summary>
public sealed class EmptyGame : Game
{
    private const int TargetWidth = 750, TargetHeight = 1334;
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _frames;
    private readonly FrameBench _bench;
    private RenderTarget2D _target;
    private SpriteBatch _batch;
    private int _done;

    public EmptyGame(int frames, bool fixedStep, FrameBench bench, (int W, int H) size)
    {
        _frames = frames;
        _bench = bench;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.W,
            PreferredBackBufferHeight = size.H,
            SynchronizeWithVerticalRetrace = !fixedStep,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // With a fixed step both vertical sync and MonoGame's own pacing are off, so frames are
        // not held back to a rate and TargetElapsedTime does no pacing. Otherwise Update is paced
        // at 60 a second.
        IsFixedTimeStep = !fixedStep;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
    }

    protected override void LoadContent()
    {
        _target = new RenderTarget2D(GraphicsDevice, TargetWidth, TargetHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _batch = new SpriteBatch(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        _bench?.Tick();
        // Zero or less means no limit. With --frames 3 the third Update asks to exit; updates are
        // counted, not draws.
        if (_frames > 0 && ++_done >= _frames) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _bench?.BeginDraw();
        GraphicsDevice.SetRenderTarget(_target);
        GraphicsDevice.Clear(new Color(0x16, 0x1C, 0x2B));
        // The target must be unbound before it can be drawn as a texture below.
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Color.Black);
        var pp = GraphicsDevice.PresentationParameters;
        // The smaller ratio keeps the whole target visible. A 1500 x 1334 back buffer gives 2 and
        // 1, so the image stays 750 wide with (1500 - 750) / 2 = 375 black pixels on each side.
        float scale = Math.Min(pp.BackBufferWidth / (float)TargetWidth, pp.BackBufferHeight / (float)TargetHeight);
        int w = (int)(TargetWidth * scale), h = (int)(TargetHeight * scale);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        _batch.Draw(_target, new Rectangle((pp.BackBufferWidth - w) / 2, (pp.BackBufferHeight - h) / 2, w, h), Color.White);
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // base.EndDraw presents the back buffer, so the swap is over only here.
        _bench?.EndSwap();
    }

    public static int Main(string[] args)
    {
        int frames = 0;
        bool fixedStep = false, bench = false;
        string dataDir = ".";
        var size = (W: 540, H: 960);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                // Only the option's presence counts; its value is skipped unread.
                case "--fixed-dt" when i + 1 < args.Length: fixedStep = true; i++; break;
                case "--bench": bench = true; break;
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--size" when i + 1 < args.Length && WindowSize.TryParse(args[i + 1], out size): i++; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; takes --frames N, --fixed-dt S, --bench, --data-dir DIR, --size WxH");
                    return 2;
            }
        }
        var measure = bench ? new FrameBench() : null;
        using (var game = new EmptyGame(frames, fixedStep, measure, size)) game.Run();
        if (measure != null)
        {
            Directory.CreateDirectory(dataDir);
            measure.Report(Path.Combine(dataDir, "bench.json"));
        }
        return 0;
    }
}
