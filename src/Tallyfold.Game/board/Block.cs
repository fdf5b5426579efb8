/*
 * Holds one tile's value, cell and coin flag, and draws them through nodes handed over by Bind.
 * SetValue is the centre: it checks the number, derives the factor that picks a BlockSprite, then
 * writes text and colours. Preview and dummy tiles reuse that path, with the dummy's own text
 * written over the number afterwards. The sprite list starts empty, so SetValue refuses every
 * number until Bind or UseSprites has supplied one. The block only records its cell; placing it on
 * the board is left to its callers.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Board;

public enum DUMMY_PREVIEW_TYPE
{
    COIN = 0,
    ADS = 1,
    NONE = 2,
}

/// <summary>One numbered tile of the board (or of the preview strip under it).</summary>
public class Block : Node
{
    public const string ERROR_NOT_POWER_OF_TWO = "only input power number of 2";
    public const float PREVIEW_TEXT_SIZE = 34f;
    public const float DUMMY_TEXT_SIZE = 28f;

    private bool _isPreview;
    private bool _hasCoin;
    /// <summary>
    /// The exponent of the value as a power of two: 2 gives 1, 8 gives 3. The sprite for a value
    /// sits at _factor - 1.
    /// </summary>
    private int _factor = 1;
    private int _value;
    private Index _index = new(0, 0);
    private Text _valueText;
    private Image _background;
    private Image _coin;
    private Image _dummyCoin;
    private Image _dummyAds;
    private Image _rim;
    private List<BlockSprite> _blockSprites = new();
    private float _templateTextSize = Theme.BlockValueSize;

    public bool IsDummyPreview;
    public DUMMY_PREVIEW_TYPE DummyPreviewType = DUMMY_PREVIEW_TYPE.NONE;
    public bool SelectedDummyPreview;

    public Block(string name = "Block") : base(name) { }

    internal void Bind(Text valueText, Image background, Image coin, Image dummyCoin, Image dummyAds, Image rim,
                       List<BlockSprite> blockSprites, float templateTextSize)
    {
        _valueText = valueText;
        _background = background;
        _coin = coin;
        _dummyCoin = dummyCoin;
        _dummyAds = dummyAds;
        _rim = rim;
        _blockSprites = blockSprites;
        _templateTextSize = templateTextSize;
    }

    public Text ValueText => _valueText;
    public Image Background => _background;
    public bool IsPreview => _isPreview;
    public int Factor => _factor;

    /// <summary>How a value reads on a block: above 1000 its whole thousands and "K" (65536 is 65K).</summary>
    public static string ValueLabel(int v) => v > 1000 ? (v / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K" : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows <paramref name="v"/>; refuses anything that is not a power of two of at least 2, keeping what it shows
    /// (on the board the value comes from <see cref="BoardRules"/>, which refuses the same values).
    /// </summary>
    public void SetValue(int v)
    {
        // A power of two has a single bit set, so clearing its lowest bit leaves zero: 16 & 15 is
        // 0, while 12 & 11 is 8 and is refused. The first test catches 1, zero and negatives.
        if (v < 2 || (v & (v - 1)) != 0)
        {
            Debug.LogError(ERROR_NOT_POWER_OF_TWO);
            return;
        }
        int k = 0;
        for (int n = v; n > 1; n >>= 1) k++;
        // Checked before any field is written, so a refused value leaves number, text and colours
        // as they were. With 11 sprites, 2048 (k = 11) still shows and 4096 does not.
        if (k - 1 >= _blockSprites.Count)
        {
            Debug.LogErrorFormat("[[Block]] no image for value {0}", v);
            return;
        }
        _value = v;
        if (_valueText != null) _valueText.Content = ValueLabel(v);
        _factor = k;
        ApplyColours();
        // Large values get smaller text, three units less per doubling: 16384 (k = 14) gives 50,
        // 65536 (k = 16) gives 44.
        if (k >= 14 && _valueText != null) _valueText.FontSize = 92 - 3 * k;
    }

    /// <summary>
    /// Needs _factor - 1 to lie inside the sprite list; both callers check that first.
    /// </summary>
    private void ApplyColours()
    {
        var sprite = _blockSprites[_factor - 1];
        if (_background != null)
        {
            _background.Sprite = sprite.Sprite;
            _background.Color = _isPreview ? sprite.Fill.WithAlpha(0.5f) : sprite.Fill;
        }
        if (_valueText != null) _valueText.Color = sprite.TextColor;
        _rim?.SetActive(sprite.GoldRim && !_isPreview);
    }

    /// <summary>Takes another set of block colours and shows the current value in it at once.</summary>
    public void UseSprites(List<BlockSprite> sprites)
    {
        if (sprites == null || sprites.Count == 0) return;
        _blockSprites = sprites;
        // A value below 2 means none has been set yet. A list too short for the current value is
        // still adopted, but the tile keeps its present colours.
        if (_value >= 2 && _factor - 1 < sprites.Count) ApplyColours();
    }

    public int GetValue() => _value;

    public void SetIndex(int x, int y) => _index = new Index(x, y);

    /// <summary>
    /// Cloned so that the block never shares a cell object with its caller, because GetIndex hands
    /// out the live one.
    /// </summary>
    public void SetIndex(Index idx) => _index = idx.Clone();

    /// <summary>The block's own cell object: changing it moves the block's cell.</summary>
    public Index GetIndex() => _index;

    public void SetHasCoin(bool has)
    {
        _hasCoin = has;
        _coin?.SetActive(has);
    }

    public bool HasCoin() => _hasCoin;

    /// <summary>
    /// Does not recolour by itself: the half-opaque fill and the hidden rim arrive with the next
    /// ApplyColours, through SetValue or UseSprites.
    /// </summary>
    public void SetPreview()
    {
        _isPreview = true;
        if (_background != null) _background.Scale = new Vector2(1f, 0.3f);
        if (_valueText != null) _valueText.FontSize = PREVIEW_TEXT_SIZE;
    }

    public void SetDummyPreview(DUMMY_PREVIEW_TYPE type)
    {
        IsDummyPreview = true;
        DummyPreviewType = type;
        if (_background != null) _background.Scale = new Vector2(1f, 0.3f);
        // Only the colours of 16 are wanted here. SetValue also writes "16" as the text, so
        // WriteDummyText has to come after it.
        SetValue(16);
        WriteDummyText();
    }

    public void SelectDummyPeview(bool select)
    {
        if (!IsDummyPreview || DummyPreviewType == DUMMY_PREVIEW_TYPE.NONE) return;
        // Pressed and released looks are the colours of 4 and 16; the text must then be written
        // again, as SetValue has replaced it.
        SetValue(select ? 4 : 16);
        SelectedDummyPreview = select;
        WriteDummyText();
    }

    private void WriteDummyText()
    {
        if (_valueText == null) return;
        switch (DummyPreviewType)
        {
            case DUMMY_PREVIEW_TYPE.COIN:
                _valueText.Content = "?        100";
                _dummyCoin?.SetActive(true);
                _valueText.FontSize = DUMMY_TEXT_SIZE;
                break;
            case DUMMY_PREVIEW_TYPE.ADS:
                bool korean = LocalizationManager.instance?.currentLanguage == LocalizationManager.LanguageType.Korean;
                // A missing LocalizationManager counts as not Korean, and a null translation falls
                // back to the English word.
                _valueText.Content = "?" + new string(' ', korean ? 9 : 8) + (LocalizationManager.LocalizationText("Free") ?? "Free");
                _dummyAds?.SetActive(true);
                _valueText.FontSize = DUMMY_TEXT_SIZE;
                break;
            default:
                _valueText.Content = "?";
                _valueText.FontSize = PREVIEW_TEXT_SIZE;
                break;
        }
    }

    public override string ToString() => "[block] index : " + _index.x + "," + _index.y + " | value : " + _value;
}
