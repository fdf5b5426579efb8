namespace Tallyfold.Game.Flow;

/// <summary>Flags kept in the preference store beside the record.</summary>
public static class PrefKeys
{
    public const string TUTORIAL = "TUTORIAL";
    public const string TERMS = "TERMS";
    public const string RESTART = "RESTART";
}
