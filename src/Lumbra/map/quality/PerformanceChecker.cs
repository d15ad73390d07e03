using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Utils;

/// <summary>
/// Samples the frame rate once a second of play during a story stretch; the running mean marks a
/// slow device. The executor creates it and removes it at the stretch's end.
/// </summary>
public class PerformanceChecker : MonoBehaviour
{
    public const int FPS_CHECK_START_EVENT_NUM = 10200;
    public const int FPS_CHECK_END_EVENT_NUM = 10250;
    public const float FPS_THRESHOLD = 25.0f;
    public const int LOW_FPS_FLAG_NUM = 350;
    public const float MEASURE_INTERVAL = 1.0f;

    [Inject] internal ISystemManager? _systemManager;
    [Inject] internal ISaveManager? _saveManager;

    private float _deltaTime;
    private int _frameCount;

    /// <summary>True when a sample exists and their mean is below 25 frames a second.</summary>
    public bool IsLowDevice()
    {
        var data = _systemManager?.PerformanceData;
        return data != null && data.FPSCount > 0 && data.FramePerSecAverage < FPS_THRESHOLD;
    }

    protected override void Update()
    {
        if (_systemManager == null || _saveManager == null) return;
        var status = _saveManager.CacheData.GameStatus;
        // The frame rate is the device's: real time, whatever the message speed.
        Sample(Time.unscaledDeltaTime,
            status is GameCacheEntity.MainGameStatus.Playing or GameCacheEntity.MainGameStatus.Event,
            _systemManager.PerformanceData);
    }

    /// <summary>One frame of the sampler; outside play a started sample is thrown away.</summary>
    internal void Sample(float frameTime, bool counting, PerformanceEntity data)
    {
        if (!counting)
        {
            _deltaTime = 0f;
            _frameCount = 0;
            return;
        }
        _deltaTime += frameTime;
        _frameCount++;
        if (_deltaTime < MEASURE_INTERVAL) return;
        var sample = _frameCount / _deltaTime;
        data.FramePerSecAverage = (data.FramePerSecAverage * data.FPSCount + sample) / (data.FPSCount + 1);
        data.FPSCount++;
        _frameCount = 0;
        _deltaTime -= MEASURE_INTERVAL;
        if (Debug.isDebugLogEnabled) Debug.Log("[Performance Checker]FPS平均: " + data.FramePerSecAverage.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
