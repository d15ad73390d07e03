using Lumbra.Engine;

/// <summary>A target a native plug-in may call by object and method name; it only logs.</summary>
public class RemoteConfigEventHandler : MonoBehaviour
{
    public void RemoteConfigCallback(string result) => Debug.Log("RemoteConfigCallback result = " + result);
}
