using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// Consent to the terms of service and to the privacy policy before the first start (Korean players).
/// Either order; each once; the second completes the consent. Its texts are fixed, in Korean.
/// </summary>
public class TermsCanvasController : CanvasController
{
    public Button _policyButton;
    public Button _termsButton;
    public Button _goPolicyButton;
    public Button _goTermsButton;

    public Action onAgreeEnd;

    /// <summary>The two pages, settings of the build (see <see cref="GamePages"/>: the shipped pages unless the publisher sets its own).</summary>
    public string TermsUrl = GamePages.TermsDefault;
    public string PolicyUrl = GamePages.PrivacyDefault;

    public TermsCanvasController() : base("TermsCanvas", SortOrders.Terms) { }

    public static TermsCanvasController Create(Runtime runtime)
    {
        var c = new TermsCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var window = Ui.Window(panel, 880, "약관 동의", out _);
        Ui.Label(window, "Intro", "Tallyfold를 시작하려면 아래 두 가지에\n모두 동의해 주세요.", Theme.BodySize, new Vector2(0, 250), new Vector2(560, 110), Theme.TextSecondary);
        c._goTermsButton = Row(window, "이용약관", 90, out c._termsButton);
        c._goPolicyButton = Row(window, "개인정보 처리방침", -130, out c._policyButton);
        Ui.Label(window, "Note", "두 항목에 모두 동의하면 게임이 시작됩니다.", Theme.SmallSize, new Vector2(0, -340), new Vector2(560, 50), Theme.TextSecondary);
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    private static Button Row(Node window, string title, float y, out Button agree)
    {
        Ui.Label(window, title + "Title", title, Theme.HeadingSize - 4, new Vector2(0, y + 60), new Vector2(560, 56), Theme.TextPrimary, bold: true);
        var read = Ui.TextButton(window, title + "Read", "내용 보기", ButtonStyle.Secondary, new Vector2(260, 88), new Vector2(-140, y - 20));
        agree = Ui.TextButton(window, title + "Agree", "동의", ButtonStyle.Primary, new Vector2(260, 88), new Vector2(140, y - 20));
        return read;
    }

    protected override void Start()
    {
        _policyButton.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            _policyButton.Interactable = false;
            MarkAgreed(_policyButton);
            Agree();
        });
        _termsButton.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            _termsButton.Interactable = false;
            MarkAgreed(_termsButton);
            Agree();
        });
        _goPolicyButton.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            GamePages.Open(Runtime.Platform, PolicyUrl, GamePages.PrivacyTitleKey);
        });
        _goTermsButton.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            GamePages.Open(Runtime.Platform, TermsUrl, GamePages.TermsTitleKey);
        });
    }

    /// <summary>A pressed agreement turns into a quiet check mark.</summary>
    private static void MarkAgreed(Button b)
    {
        b.Color = Theme.SecondaryButton;
        if (b.Find("Label") is Text t)
        {
            t.Content = "동의함";
            t.Color = Theme.TextSecondary;
        }
    }

    public void Agree()
    {
        if (_termsButton.Interactable || _policyButton.Interactable) return;
        Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
        // Flushed at once: the next start must not ask again, even after a crash.
        Runtime.Prefs.Flush();
        onAgreeEnd?.Invoke();
    }
}
