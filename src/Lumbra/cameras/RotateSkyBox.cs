using Lumbra.Engine;

namespace Quorvel.Lumbra.Cameras;

/// <summary>Turns the sky: the sky material's "_Rotation" follows the game time at 1.2 degrees a second.</summary>
public class RotateSkyBox : MonoBehaviour
{
    public const string ROTATION_PROPERTY = "_Rotation";

    [SerializeField] internal float _skyboxSpeed = 1.2f;

    protected override void Update()
    {
        var sky = RenderSettings.skybox;
        if (sky != null) sky.SetFloat(ROTATION_PROPERTY, Time.time * _skyboxSpeed);
    }
}
