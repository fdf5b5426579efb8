/*
 * Builds a screen-space layer holding the score text near the top and a hidden band with the
 * game-over text. The constructor creates both nodes, Start ties the text to the play scene
 * manager's score, and ShowGameOver reveals the band, which nothing in this class hides again.
 */
using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>The play scene's minimal screen: the run's score at the top and, when the run ends, "GAME OVER".</summary>
public class PlayScoreOverlay : Layer
{
    private Text _score;
    private Node _gameOver;

    public PlayScoreOverlay() : base("Play Canvas", LayerSpace.Screen, SortOrders.Hud)
    {
        _score = AddChild(new Text("Score", "0", Theme.HudScoreSize, new Vector2(500, 90), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(0, Layer.ReferenceHeight / 2f - 80f),
            Wrap = false,
        });
        _gameOver = AddChild(new Node("GameOver"));
        _gameOver.AddChild(new Image("Band", "rect", new Vector2(Layer.ReferenceWidth, 160), new Color4(0, 0, 0, 0.6f)));
        _gameOver.AddChild(new Text("Text", PlaySceneManager.GAME_OVER_TEXT, Theme.TitleSize * 1.3f, new Vector2(700, 120), Theme.TextPrimary, bold: true) { Wrap = false });
        _gameOver.SetActive(false);
    }

    public Text ScoreText => _score;
    public bool IsGameOverShown => _gameOver.ActiveSelf;

    protected override void Start()
    {
        // Whole numbers with the current culture's group separators: 12345 reads 12,345 under
        // en-US. With no play scene manager the text stays at 0.
        PlaySceneManager.Instance?.score.Subscribe(v => _score.Content = v.ToString("n0", CultureInfo.CurrentCulture), this);
    }

    public void ShowGameOver() => _gameOver.SetActive(true);
}
