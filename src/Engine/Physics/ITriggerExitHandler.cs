namespace EightBall.Engine.Physics;

/// <summary>A component that hears when the overlap with a trigger volume ends. Called on the main thread inside the fixed step.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
