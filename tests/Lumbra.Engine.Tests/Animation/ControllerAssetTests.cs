/*
 * Loads an animator controller from YAML text and checks that parameters, states, conditions and a
 * tagged behaviour arrive with the written values and types.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.AnimationTests;

public class ControllerAssetTests
{
    public class CaptionStates : StateMachineBehaviour
    {
        /// <summary>
        /// The YAML key has to spell this field's name, underscore included.
        /// </summary>
        public string _unloadScene = "";
    }

    [Fact]
    public void A_controller_reads_from_yaml_with_its_states_transitions_and_behaviours()
    {
        // Both classes are registered before the load, because the tags !AnimatorController and
        // !CaptionStates are looked up among the registered types.
        AssetTypes.Register(typeof(AnimatorController));
        AssetTypes.Register(typeof(CaptionStates));
        const string yaml = """
            !AnimatorController
            parameters:
              - { name: IsStart, type: Bool }
              - { name: State, type: Int, defaultInt: 0 }
            layers:
              - name: Base Layer
                defaultState: Idle
                states:
                  - name: Idle
                    loop: true
                    transitions:
                      - destination: Chapter_start
                        conditions: [{ parameter: IsStart, mode: If }]
                  - name: Chapter_start
                    length: 2.5
                    behaviours: [!CaptionStates { _unloadScene: Chapter }]
            """;

        var c = AssetDatabase.LoadFromText<AnimatorController>(yaml, "chapter.yaml");

        Assert.Equal(2, c.parameters.Count);
        Assert.Equal(AnimatorControllerParameterType.Int, c.parameters[1].type);
        // Lists keep the written order, so index 1 is Chapter_start with its length and behaviour,
        // and index 0 is Idle, which holds the only transition.
        var start = c.layers[0].states[1];
        Assert.Equal(2.5f, start.length);
        Assert.Equal("Chapter", Assert.IsType<CaptionStates>(start.behaviours[0])._unloadScene);
        Assert.Equal(AnimatorConditionMode.If, c.layers[0].states[0].transitions[0].conditions[0].mode);
    }
}
