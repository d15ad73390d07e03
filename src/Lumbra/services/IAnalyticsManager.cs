namespace Quorvel.Lumbra.Services;

/// <summary>The analytics service; nothing it does returns a result or reports a failure.</summary>
public interface IAnalyticsManager
{
    void SendLogEvent(string name, string text);

    /// <summary>Reports that an event has ended (-1 included).</summary>
    void SendEventClearLogEvent(int eventId);

    void SendRewardLogEvent(int eventId);

    void SendGachaLogEvent(int eventId);
}

/// <summary>The remote-configuration service; every getter falls back to its built-in default.</summary>
public interface IRemoteConfigManager
{
    bool IsAdShowEyecatch();

    int GetGachaPopupStartSec();

    int GetGachaPopupDuration();

    int GetGachaPopupLoadSec();

    int GetFreePhotoModeIntervalHour();
}
