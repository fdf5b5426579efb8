using System.Reflection;
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Bot;

/// <summary>What is on screen, as a player sees it: the pop-ups over the scene and the buttons that a tap would reach.</summary>
public static class Screens
{
    /// <summary>Screens that are the scene itself, not something shown over it.</summary>
    private static readonly HashSet<Type> Base = new()
    {
        typeof(PlayCanvasController), typeof(TitleCanvasController), typeof(EffectCanvasController),
    };

    /// <summary>The shown pop-ups, topmost first.</summary>
    public static List<CanvasController> Popups(Runtime runtime)
    {
        var shown = new List<CanvasController>();
        var layers = runtime.Layers;
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i] is CanvasController c && c.IsShow && !c.IsDestroyed && c.ActiveInHierarchy && !Base.Contains(c.GetType()))
                shown.Add(c);
        return shown;
    }

    /// <summary>A name for a pop-up that tells alerts apart.</summary>
    public static string NameOf(CanvasController c) =>
        c is AlertCanvasController a ? "Alert:" + (AlertDefine.NameOf(a.CurrentDefine) ?? "\"" + a._titleText?.Content + "\"") : c.GetType().Name;

    /// <summary>The interactable buttons of <paramref name="root"/> that a tap at their centre would reach.</summary>
    public static List<Button> Reachable(Runtime runtime, Node root)
    {
        var found = new List<Button>();
        Collect(root, found);
        found.RemoveAll(b => !IsReachable(runtime, b));
        return found;
    }

    /// <summary>Every reachable button of every shown screen.</summary>
    public static List<Button> AllReachable(Runtime runtime)
    {
        var found = new List<Button>();
        foreach (var layer in runtime.Layers)
            if (layer.Space == LayerSpace.Screen && layer.ActiveInHierarchy) Collect(layer, found);
        found.RemoveAll(b => !IsReachable(runtime, b));
        return found;
    }

    private static void Collect(Node n, List<Button> into)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (n is Button b && b.Interactable && b.ActiveInHierarchy) into.Add(b);
        foreach (var c in n.Children) Collect(c, into);
    }

    public static bool IsReachable(Runtime runtime, Button b)
    {
        if (b == null || b.IsDestroyed || !b.ActiveInHierarchy || !b.Interactable) return false;
        for (var hit = runtime.Input.HitTest(b.WorldRect.Center); hit != null; hit = hit.Parent)
            if (ReferenceEquals(hit, b)) return true;
        return false;
    }

    /// <summary>The button a screen holds in its field <paramref name="field"/>, when it is shown.</summary>
    public static Button Field(object screen, string field)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = screen.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(field, flags | BindingFlags.DeclaredOnly);
            if (f != null) return f.GetValue(screen) as Button is { ActiveInHierarchy: true } b ? b : null;
        }
        return null;
    }
}
