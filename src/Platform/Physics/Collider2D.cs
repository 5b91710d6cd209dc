namespace Dadur.Platform;

/// <summary>
/// The base of 2D colliders. A trigger reports the beginning of each contact to the behaviours of
/// both objects through their trigger hook.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
}
