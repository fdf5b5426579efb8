using Tallyfold.Game.Data;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;

namespace Tallyfold.Bot;

/// <summary>
/// A game server for one monkey run, in memory and answering on the main loop a few frames later, so that a
/// run stays the same for its seed: scripted cloud documents (a record another computer left, so switching
/// cloud saving on can ask which record to keep), a signed-in game service, and link codes that the server
/// gives, refuses or cannot be reached for.
/// </summary>
public sealed class BotCloud : IDeviceLink
{
    private readonly Random _rng;
    private readonly List<(long Due, Action Answer)> _pending = new();
    private long _frame;

    public ScriptedCloudServices Services { get; } = new();
    public ScriptedGameService Game { get; } = new() { IsSignedIn = true };

    public BotCloud(int seed)
    {
        _rng = new Random(seed ^ 0x5eed);
        if (_rng.Next(2) == 0)
        {
            var other = new Userdata { playBeginCount = 3, playEndCount = 3 };
            other.maxScore.Value = 9000;
            other.coin.Value = 40;
            Services.PutDocument("users", Services.User.UserId, other.ToDictionary());
        }
    }

    /// <summary><paramref name="services"/> with this as the platform's cloud, game service and device link.</summary>
    public GameServices Into(GameServices services) => services with { GameService = Game, DeviceLink = this, Cloud = () => Services };

    /// <summary>Once a frame: the answers that are due.</summary>
    public void Pump()
    {
        _frame++;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > _frame) continue;
            var answer = _pending[i].Answer;
            _pending.RemoveAt(i--);
            answer();
        }
    }

    private void Later(Action answer) => _pending.Add((_frame + _rng.Next(1, 90), answer));

    public void RequestLinkCode(Action<string> onCode)
    {
        string code = _rng.Next(5) == 0 ? null : new string(Enumerable.Range(0, DeviceLink.CodeLength).Select(_ => "ABCDEFGHJKLMNPQRSTUVWXYZ23456789"[_rng.Next(32)]).ToArray());
        Later(() => onCode?.Invoke(code));
    }

    public void LinkWithCode(string code, Action<LinkResult> onEnd)
    {
        var result = (LinkResult)_rng.Next(3);
        Later(() => onEnd?.Invoke(result));
    }

    public bool CopyToClipboard(string text) => _rng.Next(4) != 0;
}
