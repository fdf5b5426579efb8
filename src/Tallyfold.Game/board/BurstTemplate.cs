using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Board;

/// <summary>One style of the burst shown where blocks merge: a ring of small squares that fly out and fade.</summary>
public sealed record BurstTemplate(int Count, float Radius, float PieceSize)
{
    public const float DURATION = 0.4f;
    public const float LIFETIME = 1.5f;

    /// <summary>Where the squares start, just inside the merged block's edge.</summary>
    public const float START_RADIUS = 0.45f;

    /// <summary>The seven styles, small to large: squares about a fifth of a block, flying past the neighbouring cells' middles.</summary>
    public static List<BurstTemplate> Defaults() => new()
    {
        new(8, 1.45f, 0.26f),
        new(9, 1.55f, 0.27f),
        new(8, 1.35f, 0.24f),
        new(10, 1.65f, 0.28f),
        new(10, 1.8f, 0.3f),
        new(11, 1.95f, 0.32f),
        new(12, 2.1f, 0.34f),
    };

    /// <summary>A colour too dark to see on the board panel bursts in gold instead.</summary>
    public static Color4 Visible(Color4 color) =>
        0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B < 0.25f ? Theme.Gold : color;

    /// <summary>
    /// Places the burst under <paramref name="parent"/> at <paramref name="position"/>; it removes itself after <see cref="LIFETIME"/>.
    /// A <paramref name="realTime"/> burst keeps flying while the game is frozen.
    /// </summary>
    public Node Spawn(Node parent, Vector2 position, Color4 color, float startAngle, bool realTime = false)
    {
        var fx = parent.AddChild(new Node("FXBlockBroken") { Position = position, SortingOrder = 10 });
        fx.Destroy(LIFETIME);
        // Reduced motion: the merge shows in the block itself, nothing flies.
        if (AccessibilityOptions.IsMotionReduced) return fx;
        var tweens = parent.Runtime.Tweens;
        color = Visible(color);
        // A bright ring swells from the block's edge under the squares, so the merge reads at a glance.
        var ring = fx.AddChild(new Image("Ring", "ring", new Vector2(1.3f, 1.3f), Color4.Lerp(color, Color4.White, 0.35f)) { Alpha = 0.9f });
        tweens.Scale(ring, 1.9f, DURATION * 0.75f).SetEase(Ease.OutQuad).SetRealTime(realTime);
        tweens.Fade(ring, 0f, DURATION * 0.75f).SetEase(Ease.OutQuad).SetRealTime(realTime);
        for (int i = 0; i < Count; i++)
        {
            float a = startAngle + i * MathF.Tau / Count;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var piece = fx.AddChild(new Image("Piece", "round", new Vector2(PieceSize, PieceSize), color)
            {
                CornerRadius = PieceSize * 0.2f,
                Position = dir * START_RADIUS,
                Rotation = a * 180f / MathF.PI,
            });
            tweens.Move(piece, dir * Radius, DURATION).SetEase(Ease.OutCubic).SetRealTime(realTime);
            // Full strength for most of the flight, then gone.
            tweens.Fade(piece, 0f, DURATION).SetEase(Ease.InCubic).SetRealTime(realTime);
            tweens.Scale(piece, 0.45f, DURATION).SetEase(Ease.InQuad).SetRealTime(realTime);
        }
        return fx;
    }
}
