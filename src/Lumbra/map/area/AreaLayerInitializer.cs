using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>Lifts every camera-area volume (tag "MapAreaCollider") by half a unit when the map starts.</summary>
public class AreaLayerInitializer : MonoBehaviour
{
    public const float COLLIDER_SIZE_Y = 0.5f;
    public const string COLLIDER_TAG = "MapAreaCollider";

    protected override void Awake()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(COLLIDER_TAG))
            go.transform.position += new Vector3(0f, COLLIDER_SIZE_Y, 0f);
    }
}
