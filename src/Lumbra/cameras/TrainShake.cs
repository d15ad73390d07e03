/*
 * Bobs the main camera by starting short coroutines on a timer. OnSceneLoaded or Update finds the
 * camera and sets _findCamera; from then on Update counts _time and starts Shake when the span
 * picked by _shakeLong has passed. Shakes add to the position instead of setting it, so two
 * running at once combine.
 */
using System.Collections;
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// A train ride's bob of the main camera: a shake 0.7 s after the camera is found, then every 0.3 s
/// and 0.7 s in turn; each shake lifts the camera for 0.3 s and lowers it for 0.3 s.
/// </summary>
public class TrainShake : MonoBehaviour
{
    public const string MAIN_SCENE_NAME = "Main";

    [SerializeField] internal bool _shakeSwitch = true;
    [SerializeField] internal float _shakeSpanLong = 0.7f;
    [SerializeField] internal float _shakeSpanShort = 0.3f;
    [SerializeField] internal float _shakeSpeed = 1f;
    [SerializeField] internal float _shakeTime = 0.3f;
    internal float _time;
    internal bool _shakeLong = true;
    internal bool _findCamera;
    internal GameObject? _mainCamera;

    protected override void Start() => SceneManager.sceneLoaded += OnSceneLoaded;

    /// <summary>
    /// The event is static and would otherwise go on holding and calling this component.
    /// </summary>
    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != MAIN_SCENE_NAME) return;
        var main = Camera.main;
        if (main == null) return;
        _mainCamera = main.gameObject;
        _findCamera = true;
    }

    protected override void Update()
    {
        // The search ends with the first find; after that a load of the Main scene is what
        // replaces the camera.
        if (!_findCamera)
        {
            var main = Camera.main;
            if (main != null)
            {
                _mainCamera = main.gameObject;
                _findCamera = true;
            }
        }
        if (!_findCamera || !_shakeSwitch || _mainCamera == null) return;
        _time += Time.deltaTime;
        if (_time > _shakeSpanLong && _shakeLong)
        {
            // Zeroing _time also keeps the short-span test below from firing in this same frame,
            // once _shakeLong is false.
            _time = 0f;
            StartCoroutine(Shake());
            _shakeLong = false;
        }
        if (_time > _shakeSpanShort && !_shakeLong)
        {
            _time = 0f;
            StartCoroutine(Shake());
            _shakeLong = true;
        }
    }

    private IEnumerator Shake()
    {
        // At speed 1 the lift is about 0.3 units. A shake begun at 0.7 s sinks from 1.0 s, just as
        // the next one rises, so the camera stays near 0.3 until 1.3 s and is down at about 1.6 s.
        for (float t = 0f; t < _shakeTime; t += Time.deltaTime)
        {
            if (_mainCamera == null) yield break;
            _mainCamera.transform.position += new Vector3(0f, _shakeSpeed * Time.deltaTime, 0f);
            yield return null;
        }
        yield return null;
        for (float t = 0f; t < _shakeTime; t += Time.deltaTime)
        {
            if (_mainCamera == null) yield break;
            _mainCamera.transform.position -= new Vector3(0f, _shakeSpeed * Time.deltaTime, 0f);
            yield return null;
        }
    }
}
