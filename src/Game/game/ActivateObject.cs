using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>A small state holder for objects moved between a rest and an active position.</summary>
public class ActivateObject : Component
{
    public Transform? self;
    public bool isActivate;
    public bool isReached;
    public Transform? activatePosition;
    public Transform? RestPosition;

    protected override void Start() => self = Transform;

    public void MoveToRestPosition()
    {
        if (isActivate)
        {
            isActivate = false;
            isReached = false;
        }
    }
}
