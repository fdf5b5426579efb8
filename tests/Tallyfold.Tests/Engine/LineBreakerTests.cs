using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class LineBreakerTests
{
    // Every UTF-16 unit one unit wide, so box widths read as character counts.
    private static float Units(string s) => s.Length;

    [Theory]
    // Korean wraps at spaces, never inside a word
    [InlineData("다른 컴퓨터의 설정에 보이는 연결 코드를 입력하세요.", 10, "다른 컴퓨터의|설정에 보이는 연결|코드를 입력하세요.")]
    [InlineData("보상 광고는 계속 이용할 수 있어요.", 7, "보상 광고는|계속 이용할|수 있어요.")]
    [InlineData("클라우드저장을켜주세요", 4, "클라우드|저장을켜|주세요")] // one word wider than the box: cut
    // Japanese between any two characters, with kinsoku
    [InlineData("あいうえお。かき", 5, "あいうえ|お。かき")]   // no line starts with 。
    [InlineData("あいうえ、かき", 4, "あいう|え、かき")]       // nor with 、
    [InlineData("あいうえっと", 4, "あいう|えっと")]           // nor with small kana
    [InlineData("コンピューター", 4, "コン|ピュー|ター")]      // nor with ー
    [InlineData("あいう「えお」", 4, "あいう|「えお」")]        // no line ends with 「
    [InlineData("あいうえ（かき）", 5, "あいうえ|（かき）")]
    // Chinese punctuation
    [InlineData("输入关联码，这台电脑", 5, "输入关联|码，这台电|脑")]
    [InlineData("继续游戏！好", 4, "继续游|戏！好")]
    // Latin
    [InlineData("the quick brown fox", 10, "the quick|brown fox")]
    [InlineData("an extraordinarily long word", 6, "an|extrao|rdinar|ily|long|word")]
    [InlineData("well-known words", 6, "well-|known|words")]
    [InlineData("fits as is", 10, "fits as is")]
    // Given line breaks stay, empty lines included
    [InlineData("one\ntwo three", 20, "one|two three")]
    [InlineData("one\n\ntwo three", 5, "one||two|three")]
    // Latin inside CJK stays whole; the text breaks around it
    [InlineData("これはTallyfoldです", 9, "これは|Tallyfold|です")]
    [InlineData("Tallyfold 게임을 시작해요", 12, "Tallyfold|게임을 시작해요")]
    [InlineData("8자리 코드를 입력하세요", 7, "8자리 코드를|입력하세요")]
    // A surrogate pair is one character, even when nothing fits
    [InlineData("𠀋𠀋𠀋", 3, "𠀋|𠀋|𠀋")]
    [InlineData("𠀋𠀋", 1, "𠀋|𠀋")]
    public void Breaks_where_the_language_allows(string text, float box, string expected)
    {
        Assert.Equal(expected, string.Join("|", LineBreaker.Break(text, Units, box)));
    }

    [Fact]
    public void The_fitter_wraps_korean_at_spaces()
    {
        const string text = "배너 광고와 전면 광고를 영구 제거해요. 보상 광고는 계속 이용할 수 있어요.";
        var fit = TextFitter.Fit(text, 30, false, 300, 0, 1f, true, ApproximateTextMeasurer.Instance, "body");

        Assert.True(fit.Lines.Length > 1);
        Assert.Equal(text.Split(' '), fit.Lines.SelectMany(l => l.Split(' ')));
        Assert.All(fit.Lines, l => Assert.True(ApproximateTextMeasurer.Instance.Width(l, fit.FontSize, false, "body") <= 300));
    }
}
