/*
 * Builds a SaveManager and the tables it reads from a handful of hand-written rows, so that a test
 * knows its starting values exactly. Manager creates the component, sets its clock, then hands it
 * variables, notifications, texts and constants through Construct. The tables are built anew for a
 * manager, so two managers in one test share only the store behind PlayerPrefs.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Localize;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;

namespace Lumbra.Tests.SaveData;

/// <summary>A save manager over a small variable table, on a store of the test's own.</summary>
internal static class SaveFixture
{
    /// <summary>
    /// Tests compare stored ticks and whole-day offsets with this fixed time, so results do not
    /// depend on when they run.
    /// </summary>
    public static readonly DateTime Now = new(2026, 12, 27, 15, 0, 0, DateTimeKind.Local);

    public static VariableManager Variables()
    {
        var v = new VariableManager { name = "variables" };
        v._flags.Add(new FlagData { _id = 12, _flagName = "door open", _isSet = false });
        // Set to true, unlike flag 12, so a seeded value can be told from a plain false.
        v._flags.Add(new FlagData { _id = 1500, _flagName = "local", _isSet = true });
        v._integers.Add(new IntegerData { _id = 1, _name = VariableManager.CurrentChapterName, _value = 1 });
        v._integers.Add(new IntegerData { _id = 7, _name = "count", _value = 3 });
        v._strings.Add(new StringData { _id = 2, _name = "player", _value = "ルミ" });
        return v;
    }

    public static ConstantManager Constants(string notificationTexts = "3")
    {
        var c = new ConstantManager { name = "constants" };
        c._gameConstantList.Add(new GameConstantData { _key = "LOCALNOTIFICATION_MES_TIME_NUM", _value = notificationTexts });
        // The chapter restore test depends on these differences: 2 is also named by the gacha row
        // below and 3 has chapter number 2, and both survive a restore, while 1 has neither trait
        // and can be taken back.
        c._collectionList.Add(new CollectionData { _id = 1, _collectionName = "field find", _released_chapter_no = 0 });
        c._collectionList.Add(new CollectionData { _id = 2, _collectionName = "prize", _released_chapter_no = 0 });
        c._collectionList.Add(new CollectionData { _id = 3, _collectionName = "later chapter", _released_chapter_no = 2 });
        c._collectionList.Add(new CollectionData { _id = 4, _collectionName = "owned before", _released_chapter_no = 0 });
        c._gachaList.Add(new GachaData { _id = 1, _collectionId = 2 });
        return c;
    }

    public static LocalizeMessageManager Texts()
    {
        var table = new LocalizeManager { name = "localize" };
        // Keys run from 1 to 3 inclusive, matching the three notification texts that Constants
        // announces by default.
        for (int i = 1; i <= 3; i++)
            table._systemList.Add(new SystemData { _key = "LOCALNOTIFICATION_MES_TIME_" + i, _value = "また来てね " + i });
        return new LocalizeMessageManager { _localizeManager = table };
    }

    public static LocalNotification Notifications() => new GameObject("LocalNotification").AddComponent<LocalNotification>();

    /// <summary>A save manager made as the service is: created (fresh state), then given its services.</summary>
    public static SaveManager Manager(LocalNotification? notification = null, Func<DateTime>? clock = null)
    {
        var manager = new GameObject("SaveManager(Clone)").AddComponent<SaveManager>();
        manager.Clock = clock ?? (() => Now);
        manager.Construct(Variables(), notification ?? Notifications(), Texts(), Constants());
        return manager;
    }
}
