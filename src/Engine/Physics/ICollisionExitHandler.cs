namespace EightBall.Engine.Physics;

/// <summary>A component that hears when a collider of this object stops touching another. Called on the main thread inside the fixed step.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}
