using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Constant;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// Stands the NPCs of the default layer (0) at their points while no event-layer manager serves the
/// map: each becomes "chara_NNN(Clone)" from its character's model template (or a plain figure),
/// with its navigation agent off and the controller its point's move type asks for. The layer
/// manager replaces this once it is bound.
/// </summary>
public class MapNpcStandIn : MonoBehaviour
{
    public const string DEFAULT_LAYER_NAME = "Event Layer_000";

    [Inject(Optional = true)] internal IEventLayerManager? _layerManager;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal DiContainer? _container;

    protected override void Start()
    {
        if (_layerManager is not null && _layerManager is not NullEventLayerManager) return;
        var layer = gameObject.scene.IsValid() ? FindRoot(DEFAULT_LAYER_NAME) : null;
        var folder = layer?.transform.Find("npcs");
        if (folder is null) return;
        var container = _container ?? DiContainer.Project;
        for (int i = 0; i < folder.childCount; i++)
        {
            var point = folder.GetChild(i).GetComponent<NpcPoint>();
            if (point == null || point.CharaId < 0) continue;
            var row = _constant?.GetCharacterByID(point.CharaId);
            var template = CharaFigures.CharaTemplate(point.CharaId, row?._template ?? "Prefabs/Charas/chara_" + point.CharaId.ToString("000"));
            var chara = container.InstantiateTemplate(template, null);
            chara.name = "chara_" + point.CharaId.ToString("000") + "(Clone)";
            chara.transform.position = point.transform.position;
            chara.transform.localEulerAngles = point.transform.localEulerAngles;
            var agent = chara.GetComponent<NavMeshAgent>();
            if (agent != null) agent.enabled = false;
            var id = chara.GetComponent<CharacterIdentifier>() ?? chara.AddComponent<CharacterIdentifier>();
            id.CharacterID = point.CharaId;
            NpcBehaviour.AddController(chara, point.MoveType, container);
        }
    }

    private GameObject? FindRoot(string name)
    {
        foreach (var root in gameObject.scene.GetRootGameObjects())
            if (root.name == name) return root;
        return null;
    }
}
