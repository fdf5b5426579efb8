using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// What the run's pop-ups (revive, result, pause, item shop, piggy bank, best score, achievement, record)
/// share beyond <see cref="Ui"/>: price buttons, the look of an inert button, where their coins land, the two
/// grants they offer and the share request.
/// </summary>
internal static class PopupKit
{
    /// <summary>How an inert button reads: faded, so that nobody presses it twice.</summary>
    public const float InertAlpha = 0.45f;

    /// <summary>A button that shows a coin and an amount (its child "Label"); a reward button keeps its play-triangle.</summary>
    public static Button CoinButton(Node parent, string name, ButtonStyle style, Vector2 size, Vector2 position, string amount,
                                    out Text amountText, float fontSize = Theme.ButtonSize)
    {
        var b = Ui.TextButton(parent, name, "", style, size, position, fontSize);
        float shift = style == ButtonStyle.Reward ? 22f : 0f;
        Ui.Coin(b, 42, new Vector2(shift - 34, 0));
        amountText = (Text)b.Find("Label");
        amountText.Content = amount;
        amountText.Alignment = TextAlign.Left;
        amountText.Size = new Vector2(size.X / 2f - 4, size.Y - 12);
        amountText.Position = new Vector2(shift - 6 + amountText.Size.X / 2f, 0);
        FadeWhenInert(b);
        return b;
    }

    /// <summary>A text button that fades while it is not interactable.</summary>
    public static Button TextButton(Node parent, string name, string label, ButtonStyle style, Vector2 size, Vector2 position,
                                    out Text labelText, string icon = null, float fontSize = Theme.ButtonSize)
    {
        var b = Ui.TextButton(parent, name, label, style, size, position, fontSize);
        labelText = (Text)b.Find("Label");
        if (icon != null)
        {
            // The icon leads the label.
            const float room = 52f;
            b.AddChild(new Image("Icon", "icon:" + icon, new Vector2(44, 44), Ui.Ink(style)) { Position = new Vector2(-size.X / 2f + 44, 0) });
            labelText.Size = new Vector2(labelText.Size.X - room, labelText.Size.Y);
            labelText.Position += new Vector2(room / 2f, 0);
        }
        FadeWhenInert(b);
        return b;
    }

    /// <summary>A round icon button with a small caption under it; the caption text is returned.</summary>
    public static Button CaptionedIconButton(Node parent, string name, string icon, Vector2 position, string caption, out Text captionText)
    {
        var b = Ui.IconButton(parent, name, icon, 104, position, Theme.SecondaryButton);
        captionText = Ui.Label(parent, name + "Caption", caption, Theme.SmallSize, position + new Vector2(0, -78), new Vector2(170, 40),
                               Theme.TextSecondary, bold: true);
        captionText.Wrap = false;
        FadeWhenInert(b);
        return b;
    }

    public static void FadeWhenInert(Button b) => b.AddChild(new InertLook());

    /// <summary>A rounded strip behind a figure (the coin counter, a countdown).</summary>
    public static Image Pill(Node parent, string name, Vector2 size, Vector2 position, Color4? color = null) =>
        parent.AddChild(new Image(name, "round", size, color ?? Theme.PopupHeader) { CornerRadius = size.Y / 2f, Position = position });

    /// <summary>Centres an icon and a centred one-line text as one group around <paramref name="centreX"/>.</summary>
    public static void CentreWithIcon(Node icon, Text text, float centreX, float gap = 12f)
    {
        var measurer = text.Runtime?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        var face = text.Face ?? text.Runtime?.FontFace ?? "kr";
        float w = Math.Min(measurer.Width(text.Content, text.FontSize, text.Bold, face), text.Size.X);
        float group = icon.Size.X + gap + w;
        float left = centreX - group / 2f;
        icon.Position = new Vector2(left + icon.Size.X / 2f, icon.Position.Y);
        text.Position = new Vector2(left + icon.Size.X + gap + w / 2f, text.Position.Y);
    }

    /// <summary>Where the play scene's coins land: the play screen's coin icon, else the pop-up's own counter.</summary>
    public static Node CoinTarget(Node fallback)
    {
        var target = PlaySceneManager.Instance?.CoinObject;
        return target is { IsDestroyed: false } ? target : fallback;
    }

    public static string Number(long n) => Utility.GetDecimalMarkNumber(n);

    public static string Text(string key) => LocalizationManager.LocalizationText(key) ?? "";

    public static void Click() => AudioPlayManager.Instance?.PlayClick();

    /// <summary>The offer of the ad-free state, from the revive, result and pause screens.</summary>
    public static void GrantNoAds() => StoreCanvasController.Instance.PaymentItem(StoreOffer.NO_ADS);

    /// <summary>A pop-up's no-ads button: grants the offer once and goes inert.</summary>
    public static void BindNoAdsButton(Button button) => BindNoAdsButton(button, GrantNoAds);

    /// <summary>
    /// A no-ads button anywhere: <paramref name="grant"/> once, and inert from the moment the player is ad-free
    /// for good, whichever screen granted it. A press that still arrives then does nothing.
    /// </summary>
    public static void BindNoAdsButton(Button button, Action grant)
    {
        button.AddChild(new NoAdsLock());
        button.AddListener(() =>
        {
            if (IsAdFreeForGood) return;
            grant();
            button.Interactable = false;
            Click();
        });
    }

    public static bool IsAdFreeForGood => UserDataManager.Instance?.data.noAds == true;

    /// <summary>The piggy bank's coins move to the player's coins.</summary>
    public static void GrantPiggyBank() => StoreCanvasController.Instance.PaymentItem(StoreOffer.PIGGY_BANK);

    /// <summary>The share buttons of the result, achievement and record screens.</summary>
    public static void ShareWithScreenshot() => ShareManager.Instance.ShareWithScreenshot();
}

/// <summary>A child that keeps its parent button's look in step with a condition, every frame from its first.</summary>
public abstract class ButtonWatcher : Node
{
    private Button _button;

    protected ButtonWatcher(string name) : base(name) { }

    protected override void Awake() => _button = Parent as Button;

    protected override void Start() => Apply();

    protected override void Update(float deltaTime) => Apply();

    private void Apply()
    {
        if (_button != null) Apply(_button);
    }

    protected abstract void Apply(Button button);
}

/// <summary>Fades its button while the button is not interactable; a button that cannot be pressed should look it.</summary>
public class InertLook : ButtonWatcher
{
    public InertLook() : base("InertLook") { }

    protected override void Apply(Button button) => button.Alpha = button.Interactable ? 1f : PopupKit.InertAlpha;
}

/// <summary>Keeps its no-ads button inert once the player is ad-free for good (granted on any screen).</summary>
public class NoAdsLock : ButtonWatcher
{
    public NoAdsLock() : base("NoAdsLock") { }

    protected override void Apply(Button button)
    {
        // Also once its own press has switched it off: a button without the inert look fades only here.
        if (!PopupKit.IsAdFreeForGood) return;
        button.Interactable = false;
        button.Alpha = PopupKit.InertAlpha;
    }
}

/// <summary>The run's pop-ups in the state dump: what is offered and at what price.</summary>
internal static class PopupDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static T Shown<T>(Runtime runtime) where T : CanvasController
    {
        T any = null;
        foreach (var layer in runtime.Layers)
        {
            if (layer is not T t || t.IsDestroyed) continue;
            if (t.IsShow) return t;
            any ??= t;
        }
        return any;
    }

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        var rebirth = Shown<RebirthCanvasController>(runtime);
        o["rebirthPrice"] = rebirth is { IsShow: true } ? rebirth.GetRebirthPrice() : null;
        o["rebirthAdsOffer"] = rebirth is { IsShow: true } ? rebirth._adsRebirthButton.Interactable : null;

        var item = Shown<ItemCanvasController>(runtime);
        o["itemShop"] = item is { IsShow: true }
            ? new JsonObject { ["item"] = item._itemType.ToString(), ["adsOffer"] = item._goods1.button.Interactable, ["prices"] = new JsonArray(0, 100, 250) }
            : null;

        var piggy = Shown<PiggyBankCanvasController>(runtime);
        o["piggyBank"] = UserDataManager.Instance.data.piggyBank.Value;
        o["piggyPurchaseTime"] = UserDataManager.Instance.data.piggyPurchaseTime.ToString("o");
        o["piggyTakeable"] = piggy is { IsShow: true } ? piggy._purchaseButton.Interactable : null;
        o["piggyCountdown"] = piggy != null && piggy.CountdownShown ? piggy._purchaseTimeText.Content : null;

        var achievement = Shown<AchievementCanvasController>(runtime);
        o["achievementLast"] = achievement?._lastNum;

        var result = Shown<ResultCanvasController>(runtime);
        o["resultReward"] = result is { IsShow: true } ? result.Reward : null;
    }
}
