/*
 * Builds the node tree of the play screen and stores the parts that the rest of the class works
 * with in its fields. Create is the entry point: it makes the panel, lets the Build methods add
 * the top bar, the bottom bar and the slide hint, adds the text banner and the dummy hint, and
 * hands the finished tree to the runtime. The code here sets positions and starting states; it
 * attaches no click handlers. Positions are relative to the parent's centre, with y upwards.
 */
using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Screens.Play;

/// <summary>The play screen's layout: the top bar, the bottom bar with the items and the offers, the slide hint and the drop-in banner.</summary>
public partial class PlayCanvasController
{
    // ---- building ----

    /// <summary>Just under the strip of dummy blocks, over the top of the bottom bar.</summary>

    private DummyPreviewHint _dummyHint;

    /// <summary>
    /// Set in Create and null before that.
    /// </summary>
    public DummyPreviewHint DummyHint => _dummyHint;

    /// <summary>
    /// Unlike the popups, the panel is left active, so the screen needs no Show call to become
    /// visible. AddRoot comes last, so the nodes behind the fields exist before the runtime holds
    /// the controller.
    /// </summary>
    public static PlayCanvasController Create(Runtime runtime)
    {
        var c = new PlayCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        c.BuildTopBar(panel);
        c.BuildBottomBar(panel);
        c.BuildSlideIt(panel);
        // Added after the bars and the slide hint and kept inactive, so the banner takes up no
        // part of the screen until it is activated.
        c._effect = BuildTextEffect(panel, "_effect");
        c._effect.Position = new Vector2(0, TEXT_EFFECT_START_Y);
        c._effect.SetActive(false);
        c._dummyHint = DummyPreviewHint.Create(panel);
        runtime.AddRoot(c);
        return c;
    }

    private void BuildTopBar(Node panel)
    {
        // Half the bar's height below Top, which centres the pause button vertically in the bar.
        float y = Top - TOP_BAR_HEIGHT / 2f;
        _pauseButton = Ui.IconButton(panel, "_pauseButton", "pause", 88, new Vector2(-310, y), Theme.SecondaryButton);

        // The box covers Top - 2 to Top - 90 and the best-score row starts at Top - 94, so a
        // larger score height needs that row moved down. At 280 wide it ends at x 140, 14 units
        // short of the coin counter.
        _scoreText = Ui.Label(panel, "_scoreText", "0", Theme.HudScoreSize, new Vector2(0, Top - 46), new Vector2(280, 88), bold: true);
        _scoreText.Wrap = false;
        // Without wrapping, a long score has to shrink instead; half size is the limit.
        _scoreText.MinScale = 0.5f;
        // Right-aligned up to x -3, while the value beside it is left-aligned from x 3. The pair
        // therefore meets around the screen's centre however many digits the value has.
        _bestLabelText = Ui.Label(panel, "BestLabel", "BEST", Theme.SmallSize, new Vector2(-43, Top - 109), new Vector2(80, 30), Theme.TextSecondary, bold: true, align: TextAlign.Right);
        _bestLabelText.Wrap = false;
        _bestScoreText = Ui.Label(panel, "_bestScoreText", "0", Theme.SmallSize, new Vector2(78, Top - 109), new Vector2(150, 30), bold: true, align: TextAlign.Left);
        _bestScoreText.Wrap = false;

        // The coin counter with its plus button, and under it the piggy button with its gauge.
        var coins = panel.AddChild(new Image("CoinCounter", "round", new Vector2(196, 56), Theme.BoardPanel)
        {
            CornerRadius = 28, Position = new Vector2(252, Top - 39),
        });
        // ShowDailyLayout hides the whole counter through _coinIcon.Parent, so the icon has to
        // remain a direct child of the counter's panel.
        _coinIcon = Ui.CoinCounter(coins, 44, new Vector2(-70, 0), "_coinIcon");
        // A few units clear of the coin and the plus, so that a long count shrinks before it touches either.
        _coinText = Ui.Label(coins, "_coinText", "0", Theme.BodySize, new Vector2(-2, 0), new Vector2(88, 44), bold: true);
        // The label spans x -46 to 42, between the coin's edge at -48 and the plus button's at 48.
        _coinText.Wrap = false;
        _plusButton = Ui.IconButton(coins, "_plusButton", "plus", 44, new Vector2(70, 0), Theme.PrimaryButton, Theme.PrimaryButtonText);

        _piggyButton = panel.AddChild(new Button("_piggyButton", "round", new Vector2(196, 48), Theme.SecondaryButton)
        {
            CornerRadius = 24, Position = new Vector2(252, Top - 97),
        });
        _piggyButton.AddChild(new ButtonActionController());
        _piggyBankIcon = _piggyButton.AddChild(new Image("_piggyBankIcon", "icon:piggy-bank", new Vector2(38, 38), Theme.Gold) { Position = new Vector2(-72, 0) });
        // The track runs from x -44 to 84 inside the button. The piggy icon ends at -53, which
        // leaves 9 units between them.
        const float trackLeft = -44, trackWidth = 128;
        var track = _piggyButton.AddChild(new Image("GaugeTrack", "round", new Vector2(trackWidth, 16), Theme.Background)
        {
            CornerRadius = 8, Position = new Vector2(trackLeft + trackWidth / 2f, 0),
        });
        // A child of the track with the same size and no offset, so a FillAmount of 1 covers the
        // track exactly.
        _piggyButtonGauge = track.AddChild(new Image("_piggyButtonGauge", "round", new Vector2(trackWidth, 16), Theme.Gold)
        {
            CornerRadius = 8, FillAmount = 0f, FillMethod = FillMethod.Horizontal,
        });
        // Measured from the track's centre: the left end is -64, plus the takeable share of 128. A
        // share of 0.75 gives -64 + 96 = 32. The multiplication comes first and is done in float,
        // so the division does not drop the fraction.
        float takeableX = -trackWidth / 2f + trackWidth * PIGGY_BANK_TAKEABLE / PIGGY_BANK_MAX;
        track.AddChild(new Image("TakeableTick", "rect", new Vector2(2, 16), Theme.TextSecondary) { Position = new Vector2(takeableX, 0) });
        // Sits at the same x as the tick and covers it when shown, so the tick marks the threshold
        // until then.
        _piggyButtonGaugeMin = track.AddChild(new Image("_piggyButtonGaugeMin", "circle", new Vector2(22, 22), Theme.PrimaryButton) { Position = new Vector2(takeableX, 0) });
        _piggyButtonGaugeMin.AddChild(new Image("Icon", "icon:check", new Vector2(16, 16), Theme.PrimaryButtonText));
        _piggyButtonGaugeMax = track.AddChild(new Image("_piggyButtonGaugeMax", "icon:star", new Vector2(28, 28), Theme.Gold) { Position = new Vector2(trackWidth / 2f, 0) });
        // Both markers start hidden to match the gauge's starting fill of 0.
        _piggyButtonGaugeMin.SetActive(false);
        _piggyButtonGaugeMax.SetActive(false);
    }

    private void BuildBottomBar(Node panel)
    {
        // Everything in the bar hangs under this node, because ShowDailyLayout hides the bar by
        // deactivating it and puts the date at its position. An item added straight to the panel
        // would stay visible in a daily run.
        _bottomPanel = panel.AddChild(new Node("_bottomPanel") { Position = new Vector2(0, BOTTOM_BAR_Y) });

        // The five entries of the bar are spaced 146 apart: -292, -146, 0, 146 and 292. This one
        // is 140 wide and ends at -222, 34 units before the hammer button.
        _adsCoinButton = OfferButton(_bottomPanel, "_adsCoinButton", new Vector2(-292, 0));
        Ui.Coin(_adsCoinButton, 30, new Vector2(-38, 15));
        Ui.Label(_adsCoinButton, "Amount", ADS_COIN.ToString(CultureInfo.InvariantCulture), 26, new Vector2(14, 15), new Vector2(72, 32), Theme.RewardButtonText, bold: true).Wrap = false;
        _adsCoinButton.AddChild(new Image("AdIcon", "icon:play-circle", new Vector2(24, 24), Theme.RewardButtonText) { Position = new Vector2(-38, -17) });
        _adsFreeCoin100Text = Ui.Label(_adsCoinButton, "_adsFreeCoin100Text", "Free", 22, new Vector2(14, -17), new Vector2(80, 28), Theme.RewardButtonText, bold: true);
        _adsFreeCoin100Text.Wrap = false;

        (_hammerButton, _hammerBadge, _hammerCountText) = ItemButton(_bottomPanel, "_hammerButton", "hammer", new Vector2(-146, 0));
        (_move1Button, _move1Badge, _move1CountText) = ItemButton(_bottomPanel, "_move1Button", "gesture-swipe", new Vector2(146, 0));

        var previewOffer = _bottomPanel.AddChild(new Node("PreviewOffer"));
        // With no position given, the button sits in the middle of the bar.
        _previewButton = previewOffer.AddChild(new Button("_previewButton", "round", new Vector2(150, 80), Theme.SecondaryButton) { CornerRadius = Theme.ButtonRadius });
        _previewButton.AddChild(new ButtonActionController());
        _previewButton.AddChild(new Image("Icon", "icon:eye", new Vector2(44, 44), Theme.TextPrimary) { Position = new Vector2(-40, 0) });
        Ui.Coin(_previewButton, 28, new Vector2(8, 0));
        // Printed once from the constant in BlockController, so a new price there changes this
        // label without an edit here.
        Ui.Label(_previewButton, "Price", BlockController.PREVIEW_PRICE.ToString(CultureInfo.InvariantCulture), 28, new Vector2(46, 0), new Vector2(56, 36), bold: true).Wrap = false;

        _adsPiggyCoinButton = OfferButton(_bottomPanel, "_adsPiggyCoinButton", new Vector2(292, 0));
        _adsPiggyCoinButton.AddChild(new Image("PiggyIcon", "icon:piggy-bank", new Vector2(30, 30), Theme.RewardButtonText) { Position = new Vector2(-40, 15) });
        _adsPiggyCoinText = Ui.Label(_adsPiggyCoinButton, "_adsPiggyCoinText", "+0", 26, new Vector2(14, 15), new Vector2(80, 32), Theme.RewardButtonText, bold: true);
        _adsPiggyCoinText.Wrap = false;
        _adsPiggyCoinButton.AddChild(new Image("AdIcon", "icon:play-circle", new Vector2(24, 24), Theme.RewardButtonText) { Position = new Vector2(-40, -17) });
        _adsPiggyCoinSecond = Ui.Label(_adsPiggyCoinButton, "_adsPiggyCoinSecond", "30s", 22, new Vector2(14, -17), new Vector2(80, 28), Theme.RewardButtonText, bold: true);
        _adsPiggyCoinSecond.Wrap = false;
    }

    /// <summary>A timed advertisement offer: a reward-coloured card whose own picture can blink while its contents stay.</summary>
    private static Button OfferButton(Node parent, string name, Vector2 position)
    {
        var b = parent.AddChild(new Button(name, "round", new Vector2(140, 80), Theme.RewardButton) { CornerRadius = Theme.ButtonRadius, Position = position });
        // Added by hand because this button is made directly rather than by a Ui helper, like the
        // piggy and preview buttons.
        b.AddChild(new ButtonActionController());
        return b;
    }

    private static (Button, Image, Text) ItemButton(Node parent, string name, string icon, Vector2 position)
    {
        var b = Ui.IconButton(parent, name, icon, 84, position, Theme.SecondaryButton);
        // The 34 wide badge is centred at 30, so it reaches 47 and hangs 5 units over the edge of
        // the 84 wide button at its top right corner.
        var badge = b.AddChild(new Image("Badge", "circle", new Vector2(34, 34), Theme.PrimaryButton) { Position = new Vector2(30, 30) });
        // The label's name comes from the button's: "_hammerButton" gives "_hammerCountText". A
        // name without "Button" in it would pass through unchanged, and button and label would
        // share it.
        var count = Ui.Label(badge, name.Replace("Button", "CountText"), "0", Theme.SmallSize - 2, Vector2.Zero, new Vector2(32, 28), Theme.PrimaryButtonText, bold: true);
        count.Wrap = false;
        return (b, badge, count);
    }

    private void BuildSlideIt(Node panel)
    {
        // Anchored just under the top edge: the hint drops from there over the board's top row.
        var anchor = panel.AddChild(new Node("TopAnchor") { Position = new Vector2(0, Top - 20) });
        // SLIDE_IT_REST_Y is relative to the anchor, not to the screen, so moving the anchor
        // shifts the hint along with its resting place.
        _slideIt = anchor.AddChild(new Image("_slideIt", "round", new Vector2(340, 60), Theme.PopupHeader)
        {
            CornerRadius = 30, Position = new Vector2(0, SLIDE_IT_REST_Y),
        });
        _slideIt.AddChild(new Image("Icon", "icon:gesture-swipe-horizontal", new Vector2(40, 40), Theme.HighlightMatch) { Position = new Vector2(-130, 0) });
        // The text starts empty and the label is not kept in a field; code that fills it has to
        // find it under _slideIt by the name "Text".
        Ui.Label(_slideIt, "Text", "", 26, new Vector2(22, 0), new Vector2(250, 44), bold: true).Wrap = false;
        _slideIt.SetActive(false);
    }

    /// <summary>The drop-in banner: a dark band across the screen with one large line of text (child "Text").</summary>
    private static Node BuildTextEffect(Node parent, string name)
    {
        var e = parent.AddChild(new Node(name));
        // The band is 210 high, so its edges lie at 105 and -105, where the two gold lines are
        // centred. A new height means moving both lines to half of it.
        e.AddChild(new Image("Band", "rect", new Vector2(Layer.ReferenceWidth, 210), new Color4(0, 0, 0, 0.7f)));
        e.AddChild(new Image("LineTop", "rect", new Vector2(Layer.ReferenceWidth, 4), Theme.Gold) { Position = new Vector2(0, 105) });
        e.AddChild(new Image("LineBottom", "rect", new Vector2(Layer.ReferenceWidth, 4), Theme.Gold) { Position = new Vector2(0, -105) });
        // A line wider than 700 shrinks instead of wrapping, from size 96 down to 48 at the least.
        e.AddChild(new Text("Text", "", 96, new Vector2(700, 150), Theme.TextPrimary, bold: true) { Wrap = false, MinScale = 0.5f });
        return e;
    }
}
