using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>The character id the executor matches when scenarios name a character.</summary>
public class CharacterIdentifier : MonoBehaviour
{
    [SerializeField] internal int _characterID;

    public int CharacterID
    {
        get => _characterID;
        set => _characterID = value;
    }
}
