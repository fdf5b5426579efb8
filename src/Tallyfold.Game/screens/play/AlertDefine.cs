namespace Tallyfold.Game.Screens.Play;

/// <summary>Which answers an alert offers.</summary>
public enum ALERT_TYPE
{
    YN = 0,
    OK = 1,
}

/// <summary>
/// One alert of the fixed catalogue. Callers and the alert screen compare entries by identity; the texts here
/// are the starting ones, and each game's alert screen keeps its own in the language it last filled them in.
/// </summary>
public class AlertDefine
{
    public readonly string title;
    public readonly string description;
    public readonly ALERT_TYPE type;

    public AlertDefine(string _title, string _description, ALERT_TYPE _type)
    {
        title = _title;
        description = _description;
        type = _type;
    }

    public static readonly AlertDefine NoAdsError = new("ERROR", "NO ADS", ALERT_TYPE.OK);
    public static readonly AlertDefine PiggyBonus = new("", "시간 내에 광고를 시청하면\n 보너스 코인 획득", ALERT_TYPE.OK);
    public static readonly AlertDefine AuthorizeError = new("ERROR", "Authorized error", ALERT_TYPE.OK);
    public static readonly AlertDefine AuthorizeSuccess = new("SUCCESS", "Return to main", ALERT_TYPE.OK);
    public static readonly AlertDefine Quit = new("Quit?", "Quit, really?", ALERT_TYPE.YN);
    public static readonly AlertDefine Preview = new("Show preview", "Would you like to preview\nit by spending 100 coins?", ALERT_TYPE.YN);
    public static readonly AlertDefine NotEnough = new("Not Enough", "Not enough coin", ALERT_TYPE.YN);
    public static readonly AlertDefine UseMagicWand = new("", "", ALERT_TYPE.OK);
    public static readonly AlertDefine UseMove1 = new("", "", ALERT_TYPE.OK);
    public static readonly AlertDefine Review = new("", "", ALERT_TYPE.YN);

    /// <summary>
    /// Every entry with the keys that replace its texts (null: the starting text stays in every language)
    /// and its starting texts, in catalogue order.
    /// </summary>
    internal static readonly (string Name, AlertDefine Define, string TitleKey, string DescriptionKey, string Title, string Description)[] Catalogue =
    {
        ("NoAdsError", NoAdsError, null, null, NoAdsError.title, NoAdsError.description),
        ("PiggyBonus", PiggyBonus, null, "Piggy_popup", PiggyBonus.title, PiggyBonus.description),
        ("AuthorizeError", AuthorizeError, null, null, AuthorizeError.title, AuthorizeError.description),
        ("AuthorizeSuccess", AuthorizeSuccess, "Success", "Return_to_main", AuthorizeSuccess.title, AuthorizeSuccess.description),
        ("Quit", Quit, "Quit_title", "Quit_message", Quit.title, Quit.description),
        ("Preview", Preview, "Preview_description", "Show_prview_message", Preview.title, Preview.description),
        ("NotEnough", NotEnough, "Not_enough_title", "Not_enough_message", NotEnough.title, NotEnough.description),
        ("UseMagicWand", UseMagicWand, null, "Use_magicwand", UseMagicWand.title, UseMagicWand.description),
        ("UseMove1", UseMove1, null, "Use_move1", UseMove1.title, UseMove1.description),
        ("Review", Review, "Review_title", "Review_message", Review.title, Review.description),
    };

    /// <summary>The catalogue name of <paramref name="define"/>, or null for an alert that is not one of ours.</summary>
    public static string NameOf(AlertDefine define)
    {
        foreach (var e in Catalogue) if (ReferenceEquals(e.Define, define)) return e.Name;
        return null;
    }
}
