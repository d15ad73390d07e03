using System.Globalization;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.SaveData;

/// <summary>
/// Checks the values read from a save against their tables and ranges. An impossible value is logged
/// with its key and replaced by the safe value its record defines, so a loaded slot always leads to a
/// playable map: an unknown map or zone goes to the new game's map, a position that is not a finite
/// place goes to the map's start point, counters come back into their ranges.
/// </summary>
internal static class SaveValueCheck
{
    /// <summary>The largest coin sum a save may hold (the heads-up display shows it whole).</summary>
    public const int MAX_COIN_SUM = 999_999;

    // Farther than any map reaches: a position beyond it is no place on a map.
    private const float MaxCoordinate = 100_000f;

    private const string SlotTag = "[SaveManager] ";
    private const string SystemTag = "[SystemManager] ";

    /// <summary>Whether the map has a scene in that zone; the shell's scene names decide.</summary>
    internal static Func<int, GameCacheEntity.MapZoneType, bool> HasMapScene { get; set; } = Main.GameSceneManager.HasMapScene;

    /// <summary>Fixes the slot's records in place; returns how many values were replaced.</summary>
    public static int Slot(int slot, GameCacheEntity cache, MainEntity main, ConstantManager? constants,
        ref long gameExitTime, ref long lastShowFreePhotoMode)
    {
        int fixes = 0;
        string cacheHead = PrefsUtility.GetKeyHead(slot, SaveKey.PREF_KEY_UNIQUE, nameof(GameCacheEntity));
        string mainHead = PrefsUtility.GetKeyHead(slot, SaveKey.PREF_KEY_UNIQUE, nameof(MainEntity));
        string chapterHead = PrefsUtility.GetKeyHead(slot, SaveKey.PREF_KEY_UNIQUE, nameof(ChapterNextEntity));

        // The map the slot goes to, checked against the map table (a table without maps checks nothing).
        // A slot saved in the chapter interval goes on to the chapter's next map, not to the current one.
        bool checksMaps = constants is { MapList.Count: > 0 };
        var chapter = cache.ChapterData;
        if (checksMaps && !chapter.IsChapterNext && !IsPlayable(cache.CurrentMapId, cache.TimezoneId, constants!))
        {
            var zone = PlayableZoneOf(cache.CurrentMapId, constants!);
            if (zone is { } z)
            {
                Report(SlotTag, cacheHead + "TIMEZONEID", $"zone {(int)cache.TimezoneId} has no scene on map {cache.CurrentMapId}", $"{z}", ref fixes);
                cache.TimezoneId = z;
            }
            else
            {
                Report(SlotTag, cacheHead + "CURRENTMAPID", $"map {cache.CurrentMapId} in zone {(int)cache.TimezoneId} has no scene",
                    $"the new game's map {Main.GameContinue.NEW_GAME_MAP_ID}", ref fixes);
                cache.CurrentMapId = Main.GameContinue.NEW_GAME_MAP_ID;
                cache.TimezoneId = Main.GameContinue.NEW_GAME_ZONE;
                cache.MapPointId = Main.GameContinue.NEW_GAME_MAP_POINT;
                cache.PlayerAngle = -1;
            }
            // A stored place belongs to the map that is gone: the start point applies.
            main._hasPlayerTransform = false;
            main._hasCameraFixed = false;
        }
        if (!Enum.IsDefined(cache.GameStatus))
        {
            Report(SlotTag, cacheHead + "GAMESTATUS", $"{(int)cache.GameStatus} is no game status", "Playing", ref fixes);
            cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        }
        if (!Enum.IsDefined(cache.PreviewCollectionType))
        {
            Report(SlotTag, cacheHead + "PREVIEWCOLLECTIONTYPE", $"{(int)cache.PreviewCollectionType} is no preview type", "Gacha", ref fixes);
            cache.PreviewCollectionType = GameCacheEntity.CollectionPreviewType.Gacha;
        }
        if (checksMaps && chapter.IsChapterNext && !IsPlayable(chapter.NextMapId, chapter.NextZoneType, constants!))
        {
            Report(SlotTag, chapterHead + "NEXTMAPID", $"map {chapter.NextMapId} in zone {(int)chapter.NextZoneType} has no scene",
                $"the new game's map {Main.GameContinue.NEW_GAME_MAP_ID}", ref fixes);
            chapter.NextMapId = Main.GameContinue.NEW_GAME_MAP_ID;
            chapter.NextZoneType = Main.GameContinue.NEW_GAME_ZONE;
        }

        // The player's place and the camera locks.
        if (main._hasPlayerTransform && !(IsPlace(main._playerPosX) && IsPlace(main._playerPosY) && IsPlace(main._playerPosZ)
            && IsPlace(main._playerRotX) && IsPlace(main._playerRotY) && IsPlace(main._playerRotZ)))
        {
            Report(SlotTag, mainHead + "_PLAYERPOSX", $"the player's place ({F(main._playerPosX)}, {F(main._playerPosY)}, {F(main._playerPosZ)}) is no place on a map",
                "the map's start point", ref fixes);
            main._hasPlayerTransform = false;
            main._playerPosX = main._playerPosY = main._playerPosZ = 0f;
            main._playerRotX = main._playerRotY = main._playerRotZ = 0f;
        }
        if (!IsPlace(main._cameraFixedTargetPosX) || !IsPlace(main._cameraFixedTargetPosZ))
        {
            Report(SlotTag, mainHead + "_CAMERAFIXEDTARGETPOSX", "the camera lock's target is not a finite place", "no camera lock", ref fixes);
            main._cameraFixedX = main._cameraFixedZ = false;
            main._cameraFixedTargetPosX = main._cameraFixedTargetPosZ = 0f;
        }

        // Counters.
        if (main._coinSum is < 0 or > MAX_COIN_SUM)
        {
            int safe = Math.Clamp(main._coinSum, 0, MAX_COIN_SUM);
            Report(SlotTag, mainHead + "_COINSUM", $"{main._coinSum} coins lies outside 0 to {MAX_COIN_SUM}", safe.ToString(CultureInfo.InvariantCulture), ref fixes);
            main._coinSum = safe;
        }
        if (main._todo != -1 && constants != null && constants.GetTodoByID(main._todo) == null)
        {
            Report(SlotTag, mainHead + "_TODO", $"to-do {main._todo} is not in the table", "no to-do", ref fixes);
            main._todo = -1;
        }

        // Dates and tick counts.
        if (!IsTicks(gameExitTime))
        {
            Report(SlotTag, SaveKey.ForSlot(SaveKey.GAME_EXIT_TIME, slot), $"{gameExitTime} is no date", "0", ref fixes);
            gameExitTime = 0;
        }
        if (!IsTicks(lastShowFreePhotoMode))
        {
            Report(SlotTag, SaveKey.ForSlot(SaveKey.LAST_SHOW_FREE_PHOTO_MODE, slot), $"{lastShowFreePhotoMode} is no date", "0", ref fixes);
            lastShowFreePhotoMode = 0;
        }
        return fixes;
    }

    /// <summary>Fixes the system records in place; returns how many values were replaced.</summary>
    public static int System(SettingEntity setting, PerformanceEntity performance)
    {
        int fixes = 0;
        string settingHead = PrefsUtility.GetKeyHead(0, SystemKey.PREF_KEY_UNIQUE, nameof(SettingEntity));
        string performanceHead = PrefsUtility.GetKeyHead(0, SystemKey.PREF_KEY_UNIQUE, nameof(PerformanceEntity));
        Fraction(ref setting.BGMVolume, settingHead + "BGMVOLUME", SettingEntity.BGM_MAX_VOLUME, ref fixes);
        Fraction(ref setting.SEVolume, settingHead + "SEVOLUME", SettingEntity.SE_MAX_VOLUME, ref fixes);
        if (!(setting.ResolutionWeight > 0f && setting.ResolutionWeight <= 1f))
        {
            Report(SystemTag, settingHead + "RESOLUTIONWEIGHT", $"{F(setting.ResolutionWeight)} lies outside (0, 1]", "0.5", ref fixes);
            setting.ResolutionWeight = 0.5f;
        }
        if (!(performance.CameraFoV >= 1f && performance.CameraFoV <= 179f))
        {
            Report(SystemTag, performanceHead + "CAMERAFOV", $"{F(performance.CameraFoV)} lies outside 1 to 179 degrees", "61", ref fixes);
            performance.CameraFoV = 61f;
        }
        if (!(performance.DefaultResolutionWeight > 0f && performance.DefaultResolutionWeight <= 1f))
        {
            Report(SystemTag, performanceHead + "DEFAULTRESOLUTIONWEIGHT", $"{F(performance.DefaultResolutionWeight)} lies outside (0, 1]", "1", ref fixes);
            performance.DefaultResolutionWeight = 1f;
        }
        if (!Enum.IsDefined(performance.GraphicOption))
        {
            Report(SystemTag, performanceHead + "GRAPHICOPTION", $"{(int)performance.GraphicOption} is no graphics level", "Normal", ref fixes);
            performance.GraphicOption = PerformanceEntity.GraphicOptionType.Normal;
        }
        if (performance.FPSCount < 0)
        {
            Report(SystemTag, performanceHead + "FPSCOUNT", $"{performance.FPSCount} is below 0", "0", ref fixes);
            performance.FPSCount = 0;
        }
        if (!(performance.FramePerSecAverage >= 0f && float.IsFinite(performance.FramePerSecAverage)))
        {
            Report(SystemTag, performanceHead + "FRAMEPERSECAVERAGE", $"{F(performance.FramePerSecAverage)} is no frame rate", "0", ref fixes);
            performance.FramePerSecAverage = 0f;
        }
        return fixes;
    }

    private static bool IsPlayable(int mapId, GameCacheEntity.MapZoneType zone, ConstantManager constants)
    {
        if (zone is < GameCacheEntity.MapZoneType.Daytime or > GameCacheEntity.MapZoneType.Night)
            return false;
        var row = constants.GetMapByID(mapId);
        if (row == null || !row.HasZone(zone))
            return false;
        return HasMapScene(mapId, zone);
    }

    private static GameCacheEntity.MapZoneType? PlayableZoneOf(int mapId, ConstantManager constants)
    {
        var row = constants.GetMapByID(mapId);
        if (row == null)
            return null;
        foreach (var zone in row.ZoneTypes)
        {
            if (IsPlayable(mapId, zone, constants))
                return zone;
        }
        return null;
    }

    private static void Fraction(ref float value, string key, float safe, ref int fixes)
    {
        if (value is >= 0f and <= 1f)
            return;
        Report(SystemTag, key, $"{F(value)} lies outside 0 to 1", F(safe), ref fixes);
        value = safe;
    }

    private static bool IsPlace(float v) => float.IsFinite(v) && Math.Abs(v) <= MaxCoordinate;

    private static bool IsTicks(long ticks) => ticks >= 0 && ticks <= DateTime.MaxValue.Ticks;

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void Report(string tag, string key, string problem, string safe, ref int fixes)
    {
        fixes++;
        SaveLog.Error(tag + key + ": " + problem + "; " + safe + " is used instead");
    }
}
