/*
 * Translates event ids and chapter progress into analytics names and writes each one to the log.
 * The three methods taking an event id choose a name, or none, for an ended event, a reward video
 * or a gacha; ids they don't know are silently ignored. Whatever they choose ends in SendLogEvent,
 * with chapter names first passing through SendChapterLogEvent, which fills in the number found by
 * CurrentChapter. The only state kept between calls is the saved mark that limits the BGM event to
 * a single report.
 */
using System.Globalization;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;

namespace Quorvel;

/// <summary>Analytics events. No operation returns a result or reports a failure.</summary>
public interface IAnalyticsManager
{
    void SendLogEvent(string name);
    /// <summary>
    /// The format is a composite format string: {0} becomes the chapter, text without a placeholder
    /// is sent as it stands, and a higher index such as {1} throws a FormatException.
    /// </summary>
    void SendChapterLogEvent(string format);
    void SendEventClearLogEvent(int eventId);
    void SendRewardLogEvent(int eventId);
    void SendGachaLogEvent(int eventId);
}

/// <summary>
/// Turns game events into analytics event names. There is no analytics back end here: an event is a
/// line in the log, which is the only effect the game can observe.
/// </summary>
public class AnalyticsManager : IAnalyticsManager
{
    public const int EVENT_ID_BGM_EVENT_OPEN = 10089;
    public const int EVENT_ID_TUTORIAL_END = 10100;
    public const int EVENT_ID_10400 = 10400;
    public const int EVENT_ID_10600 = 10600;
    public const int EVENT_ID_10650 = 10650;
    public const int EVENT_ID_10700 = 10700;
    public const int EVENT_ID_10800 = 10800;
    public const int EVENT_ID_11000 = 11000;
    public const int EVENT_ID_11100 = 11100;
    public const int EVENT_ID_PHOTOMODE = 10050;
    /// <summary>
    /// This and the next constant are the inclusive ends of a range, so 40080 to 40088 all count as
    /// hint events in SendRewardLogEvent.
    /// </summary>
    public const int EVENT_ID_HINT_EVENT_START = 40080;
    public const int EVENT_ID_HINT_EVENT_END = 40088;
    /// <summary>
    /// SendRewardLogEvent tests the range from this id to the night id, and the evening id is
    /// covered only by lying between them. Renumbering any of the three must keep that order and
    /// let no other event in.
    /// </summary>
    public const int EVENT_ID_NAGASHI_DAYTIME = 40090;
    public const int EVENT_ID_NAGASHI_EVENING = 40091;
    public const int EVENT_ID_NAGASHI_NIGHT = 40092;
    public const int EVENT_ID_POPUP_GACHA = 40940;
    public const int EVENT_ID_FAKE_ENDING_END = 90750;
    public const int EVENT_ID_TRUE_ENDING_END = 111400;

    /// <summary>The analytics vocabulary.</summary>
    public static class AnalyticsConst
    {
        public const string TUTORIAL_END = "tutorial_end";
        /// <summary>
        /// Names with {0} are templates and have to be formatted before they are sent; this one
        /// takes the event id, while the chapter template takes two-digit text.
        /// </summary>
        public const string EVENT_XXXXX = "event_{0}";
        public const string BGM_EVENT_OPEN = "bgm_event_open";
        public const string FAKE_ENDING_END = "fake_ending_end";
        public const string CHAPTER_XX_END = "chapter{0}_end";
        public const string TRUE_ENDING_END = "true_ending_end";
        public const string EKISYA_REWARD_VIDEO = "ekisya_reward_video";
        public const string NAGASHI_REWARD_VIDEO = "nagashi_reward_video";
        public const string PHOTO_REWARD_VIDEO = "photo_reward_video";
        public const string GACHA_POPUP_REWARD_VIDEO = "gacha_popup_reward_video";
        public const string GACHA_POPUP_GET = "gacha_popup_get";
        public const string GACHA_POPUP = "gacha_popup";
        public const string GACHA_POPUP_TOUCH = "gacha_popup_touch";
        public const string GACHA_COUNT_X = "gacha_count_{0}";
        public const string GACHA_COMPLETE = "gacha_complete";
        public const string COLLECTION_COUNT_X = "collection_count_{0}";
        public const string COLLECTION_COOMPLETE = "colleciton_complete";
        public const string PHOTO_USED = "photo_used";
        public const string PHOTO_FIRST_OPEN = "photo_first_open";
        public const string CHAPTER_INTERVAL_COOIN_CONSUMED = "chapter_interval_coin_consumed";
        public const string CHAPTER_INTERVAL_REWARDED_VIDEO = "chapter_interval_rewarded_video";
        public const string CHAPTER_REPLAY = "chapter_replay";
        public const string REVIEW_COUNT = "review_count";
        public const string TRUE_END_SHARE_VISUAL_A_COUNT = "true_end_share_visual_a_count";
        public const string TRUE_END_SHARE_VISUAL_B_COUNT = "true_end_share_visual_b_count";
        public const string QUALITY_HIGH = "quality_high";
        public const string QUALITY_MEDIUM = "quality_medium";
        public const string QUALITY_LOW = "quality_low";
    }

    /// <summary>
    /// Each of the three collaborators may be null. Without the save manager or the variables the
    /// chapter falls back to an initial value; without the system manager the BGM event isn't
    /// reported.
    /// </summary>
    private readonly ISaveManager? _saveManager;
    private readonly ISystemManager? _systemManager;
    private readonly VariableManager? _variable;

    public AnalyticsManager(ISaveManager? saveManager, ISystemManager? systemManager, VariableManager? variables)
    {
        _saveManager = saveManager;
        _systemManager = systemManager;
        _variable = variables;
    }

    /// <summary>
    /// The single exit for every event; a real back end would be connected here.
    /// </summary>
    public void SendLogEvent(string name) =>
        SaveLog.Info("AnalyticsManager::SendLogEvent name=" + name);

    /// <summary>Sends <paramref name="format"/> with the current chapter, two digits, as {0}: chapter03_end.</summary>
    public void SendChapterLogEvent(string format) =>
        SendLogEvent(string.Format(CultureInfo.InvariantCulture, format, CurrentChapter().ToString("00", CultureInfo.InvariantCulture)));

    public void SendEventClearLogEvent(int eventId)
    {
        switch (eventId)
        {
            case EVENT_ID_TUTORIAL_END:
                SendLogEvent(AnalyticsConst.TUTORIAL_END);
                break;
            // The id itself becomes part of the name, so 10400 is sent as event_10400. An id added
            // to this list needs no name of its own.
            case EVENT_ID_10400 or EVENT_ID_10600 or EVENT_ID_10650 or EVENT_ID_10700 or EVENT_ID_10800 or EVENT_ID_11000 or EVENT_ID_11100:
                SendLogEvent(string.Format(CultureInfo.InvariantCulture, AnalyticsConst.EVENT_XXXXX, eventId));
                break;
            case EVENT_ID_FAKE_ENDING_END:
                SendLogEvent(AnalyticsConst.FAKE_ENDING_END);
                break;
            case EVENT_ID_TRUE_ENDING_END:
                // The true ending also closes a chapter, so two events go out, the chapter's
                // first. With chapter 12 current they are chapter12_end and true_ending_end.
                SendChapterLogEvent(AnalyticsConst.CHAPTER_XX_END);
                SendLogEvent(AnalyticsConst.TRUE_ENDING_END);
                break;
            case EVENT_ID_BGM_EVENT_OPEN:
                // Reported once per saved system data: the mark is set after sending and saved at
                // once, so that later runs find it and stay silent.
                if (_systemManager is { } system && !system.AnalyticsData.IsEventBgmEventOpen)
                {
                    SendLogEvent(AnalyticsConst.BGM_EVENT_OPEN);
                    system.AnalyticsData.IsEventBgmEventOpen = true;
                    system.Save();
                }
                break;
        }
    }

    public void SendRewardLogEvent(int eventId)
    {
        // The ranges don't overlap, so at most one name is sent. Their gap matters: 40088 is a
        // hint event and 40090 a nagashi one, but 40089 sends nothing.
        if (eventId is >= EVENT_ID_HINT_EVENT_START and <= EVENT_ID_HINT_EVENT_END)
            SendLogEvent(AnalyticsConst.EKISYA_REWARD_VIDEO);
        else if (eventId == EVENT_ID_PHOTOMODE)
            SendLogEvent(AnalyticsConst.PHOTO_REWARD_VIDEO);
        else if (eventId is >= EVENT_ID_NAGASHI_DAYTIME and <= EVENT_ID_NAGASHI_NIGHT)
            SendLogEvent(AnalyticsConst.NAGASHI_REWARD_VIDEO);
        else if (eventId == EVENT_ID_POPUP_GACHA)
            SendLogEvent(AnalyticsConst.GACHA_POPUP_REWARD_VIDEO);
    }

    public void SendGachaLogEvent(int eventId)
    {
        if (eventId == EVENT_ID_POPUP_GACHA)
            SendLogEvent(AnalyticsConst.GACHA_POPUP_GET);
    }

    private int CurrentChapter()
    {
        // A negative id means the chapter variable can't be looked up, which includes having no
        // variable manager. An id of 0 or more therefore proves that _variable isn't null, which
        // the next line relies on.
        int id = _variable?.GetIntegerIDByName(VariableManager.CurrentChapterName) ?? -1;
        // The starting chapter is the variable's declared value, or 1 if there is no declaration;
        // that last case yields chapter01_end.
        int initial = id >= 0 && _variable!.GetIntegerById(id) is { } declared ? declared.Value : 1;
        if (id < 0 || _saveManager is null)
            return initial;
        // The save is read at each call, so the name follows the chapter current at the moment of
        // sending; the declared value goes along as the second argument.
        return _saveManager.MainData.GetIntegerByID(id, initial);
    }
}
