using Microsoft.Xna.Framework;

namespace Tallyfold.MinimalWindow;

/// <summary>
/// The reference for launching and quitting: a MonoGame window (540 x 960, or --size WxH: the game's own first
/// size, to compare like with like) that opens with nothing before it, clears itself every frame and quits
/// after --frames N. Measures nothing until its first
/// frame is presented; --first-present FILE then writes the milliseconds from the process's start to that
/// present into FILE as it quits.
/// </summary>
public sealed class MinimalGame : Game
{
    private readonly int _frames;
    private int _done;
    private DateTime _firstPresent;

    public MinimalGame(int frames, (int W, int H) size)
    {
        _frames = frames;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = size.W, PreferredBackBufferHeight = size.H };
    }

    public DateTime FirstPresent => _firstPresent;

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_firstPresent == default) _firstPresent = DateTime.Now;
        // Like the game, which quits right after presenting its last frame.
        if (_frames > 0 && ++_done >= _frames) Exit();
    }

    public static int Main(string[] args)
    {
        int frames = 0;
        string firstPresentPath = null;
        var size = (W: 540, H: 960);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            else if (args[i] == "--first-present") firstPresentPath = args[i + 1];
            else if (args[i] == "--size" && !WindowSize.TryParse(args[i + 1], out size))
            {
                Console.Error.WriteLine($"--size takes WxH, not \"{args[i + 1]}\"");
                return 2;
            }
        }
        DateTime firstPresent;
        using (var game = new MinimalGame(frames, size))
        {
            game.Run();
            firstPresent = game.FirstPresent;
        }
        if (firstPresentPath != null && firstPresent != default)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            File.WriteAllText(firstPresentPath, (firstPresent - self.StartTime).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
        return 0;
    }
}
