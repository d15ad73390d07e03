namespace Lumbra.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>A named parameter of an animator controller with its starting value.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = string.Empty;
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>One test of a transition against a parameter.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = string.Empty;
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;
}

/// <summary>A move to another state: taken when every condition holds and, with an exit time,
/// once the state's normalized time has reached it. Transitions are immediate.</summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    public string destination = string.Empty;
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Only for any-state transitions: whether it may restart the state it targets.</summary>
    public bool canTransitionToSelf = true;
    public List<AnimatorCondition> conditions = new();
}

/// <summary>Something an animation clip calls on its object at a point of its time line.</summary>
[Serializable]
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float time;
    public string functionName = string.Empty;
    public string stringParameter = string.Empty;
    public float floatParameter;
    public int intParameter;
}

/// <summary>A state plays one clip of a given length.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;
    /// <summary>Clip length in seconds; a state without a clip counts as one second.</summary>
    public float length = 1f;
    public bool loop;
    public float speed = 1f;
    /// <summary>A float parameter multiplied into the speed, or empty.</summary>
    public string speedParameter = string.Empty;
    public List<AnimatorStateTransition> transitions = new();
    public List<AnimationEvent> events = new();
    public List<StateMachineBehaviour> behaviours = new();
}

[Serializable]
public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    /// <summary>The state entered first; empty takes the first state.</summary>
    public string defaultState = string.Empty;
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();
}

/// <summary>An animator controller as data: parameters and layers of states with
/// parameter-driven transitions.</summary>
public class AnimatorController : ScriptableObject
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();
}
