using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>The player's whole persistent record.</summary>
public class Userdata : ICloneable
{
    public ObservableValue<int> maxScore = new(0);
    public int playBeginCount;
    public int playEndCount;
    public int[] gotBlocks = new int[10];
    public bool noAds;
    public DateTime noAdsDay = DateTime.MinValue;
    public string noAdsDayString = "";
    public ObservableValue<int> coin = new(0);
    public ObservableValue<int> boost512 = new(0);
    public ObservableValue<int> boostPreview = new(0);
    public ObservableValue<int> itemHammer = new(3);
    public ObservableValue<int> itemMove1 = new(3);
    public ObservableValue<int> piggyBank = new(0);
    public DateTime piggyPurchaseTime = DateTime.MinValue;
    public string piggyPurchaseTimeString = "";
    public bool isReview;
    public string deviceOS = "";
    public string deviceModel = "";
    public string deviceName = "";
    public string deviceID = "";

    public virtual object Clone() => MemberwiseClone();
}
