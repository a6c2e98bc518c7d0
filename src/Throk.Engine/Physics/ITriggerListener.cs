namespace Throk.Engine.Physics;

/// <summary>
/// A component that hears its object's trigger volumes: a collider coming in or going out
/// of a trigger on the object, or of a trigger the object's collider is in. The physics
/// world calls it after each step, only while the component is active and enabled; an
/// exception is logged with the component and the frame goes on. A listener writes the
/// calls it needs; the other does nothing.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
