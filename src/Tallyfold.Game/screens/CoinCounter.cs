using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game.Screens;

/// <summary>
/// The coin of a screen's coin counter (the title's, the HUD's, the store's, the result's): where coins fly.
/// A flight whose counter is no longer on screen goes on to the topmost one that is.
/// </summary>
public sealed class CoinCounter : Image
{
    public CoinCounter(string name, float size) : base(name, "coin", new Vector2(size, size)) { }

    /// <summary>Whether the player can see this counter (a closing pop-up's afterimage does not count).</summary>
    public static bool IsVisible(Node counter) => counter is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary><paramref name="target"/> while it can be seen; else the topmost counter on screen, or null when none is.</summary>
    public static Node Visible(Node target)
    {
        if (target == null || IsVisible(target)) return target;
        var layers = target.Runtime?.Layers;
        if (layers == null) return null;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (layer.Space != LayerSpace.Screen || !layer.ActiveInHierarchy) continue;
            var found = Find(layer);
            if (found != null) return found;
        }
        return null;
    }

    private static CoinCounter Find(Node node)
    {
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed || c is Layer) continue;
            if (c is CoinCounter counter) return counter;
            var deeper = Find(c);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
