namespace Tallyfold.Game.Screens;

/// <summary>
/// The layers' sorting orders, lowest first. Alerts sit above every screen that can raise one (the
/// store, the settings, the loading overlay and the coin effects included).
/// </summary>
public static class SortOrders
{
    public const int Board = 0;
    public const int Hud = 10;
    public const int Title = 10;
    public const int Popup = 20;
    public const int PopupOverPopup = 30;
    public const int Store = 40;
    public const int Settings = 45;
    public const int LinkDevice = 47;
    public const int Accessibility = 48;
    public const int Language = 50;
    public const int Terms = 55;
    public const int Ads = 60;
    public const int Effect = 70;
    public const int Loading = 80;
    public const int Alert = 90;
    public const int KeysHelp = 85;
    public const int FocusRing = 100;
}
