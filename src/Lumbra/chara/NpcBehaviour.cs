using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map;

namespace Quorvel.Lumbra.Chara;

/// <summary>Gives a placed NPC the controller its point asks for.</summary>
public static class NpcBehaviour
{
    /// <summary>
    /// Adds the controller of the move type (Stand, LookAround, RandomWalk, RouteWalk) to the NPC
    /// and fills its services from the container; an unknown type stands.
    /// </summary>
    public static CharaInput AddController(GameObject npc, NpcPoint.NpcMoveType type, DiContainer? container = null)
    {
        CharaInput input = type switch
        {
            NpcPoint.NpcMoveType.LookAround => npc.AddComponent<NpcLookAround>(),
            NpcPoint.NpcMoveType.RandomWalk => npc.AddComponent<NpcRandomWalk>(),
            NpcPoint.NpcMoveType.RouteWalk => npc.AddComponent<NpcRouteWalk>(),
            _ => npc.AddComponent<NpcStand>(),
        };
        container?.Inject(input);
        return input;
    }
}
