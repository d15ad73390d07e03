/*
 * Gives a pooled component its life cycle, with virtual hooks for subclasses. Create must come
 * first, since WakeUp and Sleep use the object and transform it caches; WakeUp and Sleep then
 * alternate around repeated Run calls. A false from Run tells the caller to put the object to
 * sleep; Run does not do so itself.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Pool;

/// <summary>Base of pooled objects: created once, then woken, run each frame and put to sleep again.</summary>
public abstract class CachedBehaviour : MonoBehaviour
{
    public static readonly Vector3 VECTOR_ONE = Vector3.One;
    public static readonly Quaternion ROTATE_NONE = Quaternion.Identity;

    public UNIQUEID uniqueId = UNIQUEID.ZERO;
    protected GameObject? go_;
    protected Transform? trans_;
    protected bool alive;
    protected bool reqStop;

    public bool isAlive => alive;

    /// <summary>
    /// Only marks the object: it stays active until the next Run returns false without calling
    /// OnRun and its owner puts it to sleep.
    /// </summary>
    public virtual void Stop()
    {
        alive = false;
        reqStop = true;
    }

    protected virtual void OnCreate() { }
    protected virtual void OnRelease() { }
    protected virtual void OnAwake(int no) { }
    protected virtual void OnSleep() { }
    protected virtual bool OnRun(int no, float elapsed) => true;

    public void Create(UNIQUEID handle)
    {
        uniqueId = handle;
        go_ = gameObject;
        trans_ = transform;
        go_.SetActive(false);
        OnCreate();
    }

    public void WakeUp(int no, Vector3 localPosition)
    {
        uniqueId.Update();
        // A stop requested in the object's last life must not end this one.
        reqStop = false;
        alive = true;
        go_!.SetActive(true);
        // Undoes any rotation and scale left by the last life.
        trans_!.localRotation = ROTATE_NONE;
        trans_.localScale = VECTOR_ONE;
        trans_.localPosition = localPosition;
        OnAwake(no);
    }

    public bool Run(int no, float elapsed)
    {
        if (reqStop)
            return false;
        alive = OnRun(no, elapsed);
        return alive;
    }

    public void Sleep()
    {
        go_!.SetActive(false);
        OnSleep();
    }

    public void Release() => OnRelease();
}
