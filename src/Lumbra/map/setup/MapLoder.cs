using Lumbra.Engine;
using Quorvel.Lumbra.Map.Lights;

namespace Quorvel.Lumbra.Map;

/// <summary>On a map scene: brings in the shared map template scene that loads the geometry and the player.</summary>
public class MapLoder : MonoBehaviour
{
    public const string TEMPLATE_SCENE_NAME = "MainMapTemplate";

    protected override void Awake()
    {
        SceneManager.LoadScene(TEMPLATE_SCENE_NAME, LoadSceneMode.Additive);
    }

    protected override void OnDestroy()
    {
        // The chips' instanced materials belong to this map visit.
        MapChipLight.ClearInstancedMaterialDictionary();
    }
}
