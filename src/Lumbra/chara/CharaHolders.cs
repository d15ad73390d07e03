/*
 * Carries a character's id, movement and emote as plain data, with MoveStatus deriving its speed
 * from its movement type.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

// Plain holders on the character objects; nothing in the game reads them.

public class CharaCore : MonoBehaviour
{
    [SerializeField] internal int _charaId;
}

/// <summary>The player's <see cref="CharaCore"/>.</summary>
public class PlayerCore : CharaCore
{
}

public class CharaAnimation : MonoBehaviour
{
    public enum CharaAnimeType
    {
        Default = 0,
        Walk = 1,
        Run = 2,
    }
}

public class CharaStatus : MonoBehaviour
{
    public MoveStatus Status = new();
}

public class MoveStatus
{
    public enum CharaMoveType
    {
        Default = 0,
        Walk = 1,
        Run = 2,
    }

    public CharaMoveType MoveType;
    public Vector3 MoveTargetPos;

    /// <summary>
    /// Worked out from MoveType on every read, so it can't be set on its own: Walk gives 1, Run
    /// gives 2, and Default or an undefined value gives 0.
    /// </summary>
    public float MoveSpeed => MoveType switch
    {
        CharaMoveType.Walk => 1.0f,
        CharaMoveType.Run => 2.0f,
        _ => 0f,
    };
}

public class EmoteStatus
{
    public enum CharaEmoteType
    {
        Default = 0,
        Happy = 1,
        Cry = 2,
    }

    public CharaEmoteType EmoteType;
}
