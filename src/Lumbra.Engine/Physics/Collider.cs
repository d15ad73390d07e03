namespace Lumbra.Engine;

/// <summary>Base of colliders; the physics layer fills it in.</summary>
public abstract class Collider : Component
{
}
