namespace Tallyfold.Game;

public enum TrackingAuthorizationStatus { notDetermined, restricted, denied, authorized }

/// <summary>Tracking consent: only iOS asks; everywhere else the answer is "not determined" at once.</summary>
public static class TrackingConsent
{
    public static void RequestAppTrackingAuthorization(Action<TrackingAuthorizationStatus> onAnswer) =>
        onAnswer?.Invoke(TrackingAuthorizationStatus.notDetermined);
}
