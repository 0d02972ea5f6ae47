/*
 * Mostly plain field holders for ground effects, platforms and character skills, with no logic of
 * their own. The exception is the trigger tracker at the end, whose enter and exit callbacks move
 * scene objects between two lists, so that these callbacks never leave an object in both.
 */
using System.Numerics;
using Loom;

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
    /// <summary>
    /// The diagonal value equals the horizontal and vertical values combined (1 | 2 = 3).
    /// </summary>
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

    /// <summary>
    /// Starts as NotReady unless set, because that member is 0, the default of an enum field.
    /// </summary>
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

/// <summary>Keeps the scene objects inside its trigger volume (one authored object excepted) and those that left.</summary>
public class TriggerContactsComponent : ECSComponent
{
    public GameObject? ignore;
    [Transient] public List<GameObject> inside = new();
    /// <summary>
    /// Grows with each departure; here only a re-entry takes an object out again.
    /// </summary>
    [Transient] public List<GameObject> left = new();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // The Contains test keeps one entry per object, even when several of its colliders enter.
        if (other.gameObject == ignore || inside.Contains(other.gameObject)) return;
        inside.Add(other.gameObject);
        // A returning object stops counting as departed: enter, exit, enter gives inside [A], then
        // left [A], then inside [A] with left empty.
        left.Remove(other.gameObject);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        // Remove returns false for an object that was not listed, such as the ignored one, so its
        // exit is not recorded.
        if (!inside.Remove(other.gameObject)) return;
        left.Add(other.gameObject);
    }
}
