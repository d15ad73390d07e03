using System.Collections;
using Lumbra.Engine;

namespace UITestDriver;

/// <summary>
/// The driver in component form, for tools that live on a scene object: the same operations and
/// behaviour as <see cref="UITest"/>, with a host of its own.
/// </summary>
public class UITestComponent : MonoBehaviour
{
    public const float WaitTimeout = UITest.WaitTimeout;
    public const float WaitIntervalFrames = UITest.WaitIntervalFrames;

    // Per engine: the host belongs to one engine, so a fresh engine context makes its own.
    private sealed class LocalMb { public MB? value; }

    /// <summary>The host of the component-form driver, one for the whole run.</summary>
    protected static MB? mb
    {
        get => EngineContext.Current.Local<LocalMb>().value;
        set => EngineContext.Current.Local<LocalMb>().value = value;
    }

    public sealed class MB : MonoBehaviour { }

    private sealed class Driver : UITest
    {
        protected override MonoBehaviour Host()
        {
            UITestComponent.CreateHost();
            return UITestComponent.mb!;
        }
    }

    private readonly Driver _driver = new();

    public static void CreateHost()
    {
        if (mb != null) return;
        mb = UITest.MakeHost<MB>();
    }

    public Coroutine StartRoutine(IEnumerator routine) => _driver.StartRoutine(routine);

    public Coroutine WaitFor(UITest.Condition condition) => _driver.WaitFor(condition);

    public Coroutine LoadScene(string sceneName) => _driver.LoadScene(sceneName);

    public Coroutine AssertLabel(string id, string text) => _driver.AssertLabel(id, text);

    public Coroutine Press(string buttonName) => _driver.Press(buttonName);

    public Coroutine Press(GameObject? o) => _driver.Press(o);

    public Coroutine Down(string buttonName) => _driver.Down(buttonName);

    public Coroutine Down(GameObject? o) => _driver.Down(o);
}
