/*
 * Finds the scene's post-processing volume once and keeps its profile and depth-of-field setting
 * for the other methods to act on. Start, UpdateDofLookAt and AddDoF all run the lookup, so a
 * caller may focus before this component has started. The plain setters work only on the cached
 * setting and never look for it. After RemoveDoF drops that setting, only AddDoF fetches it again.
 */
using Lumbra.Engine;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// The depth-of-field control of the map's post-processing volume ("PostProcessingStack"): focuses
/// on the player when asked, and lets photo mode set the focus distance and aperture. Without the
/// volume or its depth-of-field setting every operation does nothing.
/// </summary>
public class DepthOfFieldChanger : MonoBehaviour, IDepthOfFieldFocus
{
    public const string VOLUME_OBJECT_NAME = "PostProcessingStack";
    public const string VOLUME_OBJECT_NAME_SPACED = "Post Processing Stack";
    public const string DOF_SETTING_NAME = "DepthOfField";
    public const string PLAYER_TAG = "Player";

    internal GameObject? _volumeObject;
    internal PostProcessVolume? _volume;
    internal PostProcessProfile? _profile;
    internal DepthOfField? _dof;
    internal Transform? _player;
    /// <summary>
    /// With _focalNumber, holds the values seen at the last UpdateDofLookAt; the Change methods
    /// write to the setting alone, so the getters keep reporting that focus.
    /// </summary>
    internal float _focusDistance = 60f;
    internal float _focalNumber = 5.6f;

    protected override void Start() => Bind();

    private void Bind()
    {
        // Retries on each call until a volume is found; from then on it returns here, even while
        // _dof is null.
        if (_volume != null) return;
        _volumeObject = GameObject.Find(VOLUME_OBJECT_NAME) ?? GameObject.Find(VOLUME_OBJECT_NAME_SPACED);
        if (_volumeObject == null) return;
        _volume = _volumeObject.GetComponent<PostProcessVolume>();
        _profile = _volume != null ? _volume.profile : null;
        _dof = _profile?.GetSetting<DepthOfField>();
    }

    /// <summary>Focuses on the player's root: the distance from this camera to it.</summary>
    public void UpdateDofLookAt()
    {
        Bind();
        if (_volume == null || _dof == null) return;
        if (_player == null)
        {
            var tagged = GameObject.FindWithTag(PLAYER_TAG);
            // Falls back to the tagged object itself when it has no parent.
            _player = tagged != null ? tagged.transform.parent ?? tagged.transform : null;
        }
        if (_player == null) return;
        // Straight-line distance, height included: a camera 4 above and 3 beside the player's root
        // gives 5.
        _focusDistance = System.Numerics.Vector3.Distance(transform.position, _player.position);
        _focalNumber = _dof.aperture;
        _dof.focusDistance = _focusDistance;
    }

    public void ChangeDoFFocusDistance(float distance)
    {
        if (_dof != null) _dof.focusDistance = distance;
    }

    public void ChangeDoFAperture(float aperture)
    {
        if (_dof != null) _dof.aperture = aperture;
    }

    public float GetCurrentDoFFocusDistance() => _focusDistance;

    public float GetCurrentDoFAperture() => _focalNumber;

    public bool IsDoF() => _dof != null && _dof.active;

    /// <summary>Switches the profile's first depth-of-field setting on; false without one.</summary>
    public bool AddDoF()
    {
        Bind();
        if (_volumeObject == null || _volume == null || _profile == null) return false;
        foreach (var s in _profile.settings)
        {
            // The pattern is unanchored, so a longer name such as "DepthOfField(Clone)" matches
            // too.
            if (!System.Text.RegularExpressions.Regex.IsMatch(s.name, DOF_SETTING_NAME)) continue;
            s.active = true;
            _dof = _profile.GetSetting<DepthOfField>();
            return true;
        }
        return false;
    }

    public void RemoveDoF()
    {
        if (_dof == null || _profile == null) return;
        foreach (var s in _profile.settings)
            if (System.Text.RegularExpressions.Regex.IsMatch(s.name, DOF_SETTING_NAME)) s.active = false;
        // From here IsDoF is false and the setters do nothing, whereas SetActiveDoF(false) keeps
        // the reference and can be undone with true.
        _dof = null;
    }

    public void SetActiveDoF(bool active)
    {
        if (_dof != null) _dof.active = active;
    }
}
