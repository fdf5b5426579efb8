using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>One style of the burst shown where blocks merge: a ring of small squares that fly out and fade.</summary>
public sealed record BurstTemplate(int Count, float Radius, float PieceSize)
{
    public const float DURATION = 0.4f;
    public const float LIFETIME = 1.5f;

    /// <summary>The seven styles, small to large.</summary>
    public static List<BurstTemplate> Defaults() => new()
    {
        new(8, 0.95f, 0.16f),
        new(9, 1.05f, 0.17f),
        new(8, 0.85f, 0.14f),
        new(10, 1.15f, 0.18f),
        new(10, 1.3f, 0.2f),
        new(11, 1.4f, 0.21f),
        new(12, 1.55f, 0.23f),
    };

    /// <summary>
    /// Places the burst under <paramref name="parent"/> at <paramref name="position"/>; it removes itself after <see cref="LIFETIME"/>.
    /// A <paramref name="realTime"/> burst keeps flying while the game is frozen.
    /// </summary>
    public Node Spawn(Node parent, Vector2 position, Color4 color, float startAngle, bool realTime = false)
    {
        var fx = parent.AddChild(new Node("FXBlockBroken") { Position = position, SortingOrder = 10 });
        var tweens = parent.Runtime.Tweens;
        for (int i = 0; i < Count; i++)
        {
            float a = startAngle + i * MathF.Tau / Count;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var piece = fx.AddChild(new Image("Piece", "round", new Vector2(PieceSize, PieceSize), color)
            {
                CornerRadius = PieceSize * 0.2f,
                Position = dir * 0.3f,
                Rotation = a * 180f / MathF.PI,
            });
            tweens.Move(piece, dir * Radius, DURATION).SetEase(Ease.OutQuad).SetRealTime(realTime);
            tweens.Fade(piece, 0f, DURATION).SetEase(Ease.InQuad).SetRealTime(realTime);
            tweens.Scale(piece, 0.5f, DURATION).SetEase(Ease.Linear).SetRealTime(realTime);
        }
        fx.Destroy(LIFETIME);
        return fx;
    }
}
