using System.Numerics;

// Data components that level and character design can carry; no system reads them.

public class SlipperyGroundEnvironmentComponent : ECSComponent
{
    public float drag;
}

public class SlowDownEnvironmentComponent : ECSComponent
{
    public float slowDownModifier;
}

public class TrampolineEnvironmentComponent : ECSComponent
{
    public enum Direction { none = 0, horizontal = 1, vertical = 2, diagonal = 3 }

    public Direction direction;
    public Vector3 jumpVelocity;
}

public class MovingPlatformComponent : ECSComponent
{
    public Vector3 startPosition;
    public Vector3 endPosition;
    public Vector3 currentVelocity;
    public float speed;
}

public class DestructiblePlatformComponent : ECSComponent
{
    public bool triggerDestruction;
    public float timeToDestroy;
    public float timeToReappear;
}

public class GrabToThingsComponent : ECSComponent
{
    public bool canGrab;
    public bool grabbing;
}

public class IsGrabbableComponent : ECSComponent { }

public class DoubleJumpSkillComponent : ECSComponent
{
    public enum DoubleJumpState { NotReady = 0, Ready = 1, Consumed = 2 }

    public DoubleJumpState doubleJumpState;
}

public class WallJumpSkillComponent : ECSComponent
{
    public enum WallJumpStates { NotReady = 0, Ready = 1 }

    public float jumpWindow;
}

public class WallSlideSkillComponent : ECSComponent
{
    public float verticalSpeedModifier;
    public bool wallSliding;
}

public class UmbrellaSkillComponent : ECSComponent
{
    public bool umbrellaisOn;
    public float verticalSpeedModifier;
}
