using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Screens.Play;

/// <summary>The blocking loading overlay; its word grows letters O while a long operation runs.</summary>
public class LoadingCavnasController : SingleScreen<LoadingCavnasController>
{
    public static LoadingCavnasController Instance => Live;

    public float cooltime = 0.3f;

    private Text _text;
    private readonly object _stepId = new();

    public LoadingCavnasController() : base("LoadingCanvas", SortOrders.Loading) { }

    public Text LoadingText => _text;

    /// <summary>Makes the overlay: a dim that blocks the pointer and the word, large, in the centre.</summary>
    public static LoadingCavnasController Create(Runtime runtime)
    {
        var c = new LoadingCavnasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        c._text = panel.AddChild(new Text("Text", "LOADING.", Theme.TitleSize, new System.Numerics.Vector2(700, 120), Theme.TextPrimary, bold: true) { Wrap = false });
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        base.Awake();
        _text ??= _panel?.FindDescendant<Text>();
    }

    protected override void OnShow(bool show)
    {
        if (show)
        {
            // Shown again before the last step noticed the hiding: that chain is still waiting; one chain only.
            Runtime.Tweens.KillById(_stepId);
            UpdateLoadingText();
            SortingOrder += 1;
        }
        else SortingOrder -= 1;
    }

    /// <summary>One step of the animation; the next follows after <see cref="cooltime"/> while shown.</summary>
    public void UpdateLoadingText()
    {
        if (!IsShow || _text == null) return;
        int n = _text.Content.Split('O').Length;
        if (n > 10) n = 1;
        var s = "L" + new string('O', n) + "ADING.";
        if (n % 3 == 2) s += "..";
        else if (n % 3 == 1) s += ".";
        _text.Content = s;
        Runtime.Tweens.DelayedCall(cooltime, UpdateLoadingText, this).SetId(_stepId);
    }
}
