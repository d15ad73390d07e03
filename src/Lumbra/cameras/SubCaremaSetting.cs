using Lumbra.Engine;
using R3;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// A secondary camera (the background camera "BgCamera") that draws into the main camera's render
/// texture: taken as soon as the main camera has one, and again after the texture is rebuilt.
/// </summary>
public class SubCaremaSetting : MonoBehaviour
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10);

    [SerializeField] internal Camera? _mainCamera;
    internal IDisposable? _disposable;

    protected override void Start()
    {
        if (_mainCamera == null) _mainCamera = GetComponent<Camera>();
        _disposable = Observable.Interval(PollInterval, EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.Poll())
            .AddTo(this);
    }

    private void Poll()
    {
        var main = Camera.main;
        if (_mainCamera == null || main == null || _mainCamera.targetTexture != null || main.targetTexture == null) return;
        _mainCamera.targetTexture = main.targetTexture;
        _disposable?.Dispose();
        _disposable = null;
    }

    /// <summary>Takes the main camera's texture again (after the resolution or photo mode changed it).</summary>
    public void UpdateTargetTexture()
    {
        var main = Camera.main;
        if (_mainCamera != null && main != null && main.targetTexture != null) _mainCamera.targetTexture = main.targetTexture;
    }
}
