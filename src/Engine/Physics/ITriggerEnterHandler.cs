namespace EightBall.Engine.Physics;

/// <summary>A component that hears when a collider of this object enters a trigger volume, or something enters this trigger; once per entry. Called on the main thread inside the fixed step.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
