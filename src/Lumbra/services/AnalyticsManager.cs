using System.Globalization;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;

namespace Quorvel;

/// <summary>Analytics events. No operation returns a result or reports a failure.</summary>
public interface IAnalyticsManager
{
    void SendLogEvent(string eventName, string text);
    void SendChapterLogEvent(string format, string text);
    void SendEventClearLogEvent(int eventId);
    void SendRewardLogEvent(int eventId);
    void SendGachaLogEvent(int eventId);
}

/// <summary>
/// Analytics on the desktop: there is no analytics back end, so an event is a line in the log, which
/// is the only effect the game can observe.
/// </summary>
public class AnalyticsManager : IAnalyticsManager
{
    private readonly ISaveManager? _saveManager;
    private readonly ISystemManager? _systemManager;
    private readonly VariableManager? _variables;

    public AnalyticsManager(ISaveManager? saveManager, ISystemManager? systemManager, VariableManager? variables)
    {
        _saveManager = saveManager;
        _systemManager = systemManager;
        _variables = variables;
    }

    public void SendLogEvent(string eventName, string text) =>
        SaveLog.Info("AnalyticsManager::SendLogEvent name=" + eventName);

    /// <summary>Sends <paramref name="format"/> with the current chapter, two digits, as {0}: chapter03_end.</summary>
    public void SendChapterLogEvent(string format, string text)
    {
        int chapter = CurrentChapter();
        SendLogEvent(string.Format(CultureInfo.InvariantCulture, format, chapter.ToString("00", CultureInfo.InvariantCulture)), text);
    }

    public void SendEventClearLogEvent(int eventId)
    {
        switch (eventId)
        {
            case 10100:
                SendLogEvent("tutorial_end", "");
                break;
            case 10400 or 10600 or 10650 or 10700 or 10800 or 11000 or 11100:
                SendLogEvent("event_" + eventId.ToString(CultureInfo.InvariantCulture), "");
                break;
            case 90750:
                SendLogEvent("fake_ending_end", "");
                break;
            case 111400:
                SendChapterLogEvent("chapter{0}_end", "");
                SendLogEvent("true_ending_end", "");
                break;
            case 10089:
                if (_systemManager is { } system && !system.AnalyticsData.IsEventBgmEventOpen)
                {
                    SendLogEvent("bgm_event_open", "");
                    system.AnalyticsData.IsEventBgmEventOpen = true;
                    system.Save();
                }
                break;
        }
    }

    public void SendRewardLogEvent(int eventId)
    {
        if (eventId is >= 40080 and <= 40088)
            SendLogEvent("ekisya_reward_video", "");
        else if (eventId == 10050)
            SendLogEvent("photo_reward_video", "");
        else if (eventId is >= 40090 and <= 40092)
            SendLogEvent("nagashi_reward_video", "");
        else if (eventId == 40940)
            SendLogEvent("gacha_popup_reward_video", "");
    }

    public void SendGachaLogEvent(int eventId)
    {
        if (eventId == 40940)
            SendLogEvent("gacha_popup_get", "");
    }

    private int CurrentChapter()
    {
        int id = _variables?.GetIntegerIDByName(VariableManager.CurrentChapterName) ?? -1;
        int initial = id >= 0 && _variables!.GetIntegerById(id) is { } declared ? declared.Value : 1;
        if (id < 0 || _saveManager is null)
            return initial;
        return _saveManager.MainData.GetIntegerByID(id, initial);
    }
}
