using Lumbra.Engine;

namespace Quorvel.Lumbra.Map;

/// <summary>The ambient colour of one zone.</summary>
public class SceneLight : MonoBehaviour
{
    public Color AmbientColor = Color.white;
}
