using System.Security.Cryptography;
using System.Text;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;

namespace Tallyfold.Game.Automation;

/// <summary>A short fingerprint of the board (every cell's value and coin) and the score, to tell whether a replay ended where its recording did.</summary>
public static class ReplayDigest
{
    public static string Of(BlockController board, int score)
    {
        var sb = new StringBuilder();
        sb.Append("score ").Append(score).Append(';');
        if (board == null) sb.Append("no board");
        else
        {
            for (int y = 0; y < BlockController.BOARD_HEIGHT; y++)
            {
                for (int x = 0; x < BlockController.BOARD_WIDTH; x++)
                {
                    var b = board.GetBlockMap(x, y);
                    sb.Append(b == null ? "." : b.GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture));
                    if (b != null && b.HasCoin()) sb.Append('c');
                    sb.Append(' ');
                }
                sb.Append('/');
            }
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    /// <summary>The digest of the game as it stands.</summary>
    public static string Current() => Of(BlockController.Instance, PlaySceneManager.Instance?.score.Value ?? 0);

    public static int CurrentScore() => PlaySceneManager.Instance?.score.Value ?? 0;
}
