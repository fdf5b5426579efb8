using System.Globalization;
using Tallyfold.Bot;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Daily;
using Tallyfold.Testing;

// Writes a window script that plays today's daily run to its game over: the run is played here first on the
// headless host, at the window's fixed step, line by line through the same script runner, each slide chosen
// to merge as little as possible so that the run ends soon. The window then plays the very same run.
//   dotnet run --project tools/Tallyfold.DailyScript -- OUT.txt [--fixed-dt 0.016666] [--date yyyy-MM-dd]
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Tallyfold.DailyScript OUT.txt [--fixed-dt SECONDS] [--date yyyy-MM-dd]");
    return 2;
}
float dt = 0.016666f;
var day = DailyChallenge.DateOf(DateTime.UtcNow);
for (int i = 1; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--fixed-dt") dt = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--date" && !DailyChallenge.TryParse(args[i + 1], out day)) { Console.Error.WriteLine("a date is yyyy-MM-dd"); return 2; }
}

var lines = new List<string>();
using var run = new DailyHeadlessRun(day, fixedDelta: dt, waitForBoard: false);
var rt = run.Host.Runtime;
void Play(string line)
{
    var runner = new ScriptRunner(Script.Parse(line), rt, run.Host.ScriptTarget, Path.GetTempPath());
    for (int f = 0; f < 100_000 && !runner.Finished; f++) { runner.BeforeFrame(dt); rt.Step(dt); }
    if (runner.Error != null) throw new InvalidOperationException(runner.Error);
    lines.Add(line);
}
Play("wait 2");
for (int turn = 0; turn < 400 && !run.Session.IsGameOver; turn++)
{
    var board = BoardSim.Read(BlockController.Instance);
    var moves = BoardSim.Moves(board);
    if (moves.Count == 0) { Play("wait 1"); continue; }
    var (lane, row, to) = moves.OrderBy(m => BoardSim.ScoreOf(board, m)).ThenBy(m => m.Row).First();
    Play(string.Create(CultureInfo.InvariantCulture, $"drag {lane} {row} {to} 0.2"));
    Play("wait 1.5");
}
if (!run.Session.IsGameOver) { Console.Error.WriteLine("the run did not end"); return 1; }
File.WriteAllLines(args[0], lines);
Console.WriteLine($"{args[0]}: the daily run of {DailyChallenge.Text(day)} in {lines.Count} lines, score {run.Session.score.Value}");
return 0;
