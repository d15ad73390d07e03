using Lumbra.Engine;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Chara;

/// <summary>A clip of the coin pick-up sequence: when playback reaches it, the coin sound plays.</summary>
public class PlayerCoinEffectAsset : PlayableAsset
{
    public override PlayableBehaviour CreatePlayable(GameObject owner) => new PlayerCoinEffectBehaviour { obj = owner };
}

/// <summary>One playback of a coin clip: plays sound effect 31 as the clip starts.</summary>
public class PlayerCoinEffectBehaviour : PlayableBehaviour
{
    public const string SOUND_MANAGER_NAME = "SoundManager(Clone)";

    public GameObject? obj;
    private ISoundManager? _soundManager;

    public override void OnBehaviourPlay()
    {
        if (_soundManager == null)
        {
            var go = GameObject.Find(SOUND_MANAGER_NAME);
            _soundManager = go != null ? go.GetComponent<ISoundManager>() : null;
        }
        _soundManager?.PlaySE((int)SoundManager.SE.COIN);
    }
}
