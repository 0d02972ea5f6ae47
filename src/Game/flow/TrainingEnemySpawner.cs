using System.Numerics;
using Loom;

/// <summary>
/// Lets the training ground be filled with enemies from the keyboard: each entry binds a key to an enemy template
/// and says where it appears, beside the camera's view on alternating sides. Protectors get a post where they
/// appear; one that cannot move is put out of view, as a stage would place it.
/// </summary>
public class TrainingEnemySpawner : Behaviour
{
    public enum Placement
    {
        /// <summary>On the ground, a little to one side of the middle of the view.</summary>
        Ground = 0,
        /// <summary>High above the ground (flyers hang under this point).</summary>
        Air = 1,
        /// <summary>On the ground, with a post made on the spot for a protector.</summary>
        Post = 2,
        /// <summary>On the ground out of view, at a post, for a protector that cannot move.</summary>
        Hidden = 3,
    }

    public sealed class Entry
    {
        public KeyCode key;
        public GameObject? template;
        public Placement placement;
    }

    public List<Entry> entries = new();
    /// <summary>The view whose middle enemies appear around; the scene's main camera when not set.</summary>
    public Transform? view;
    /// <summary>Where ground enemies stand when no level floor is found below their place.</summary>
    public float groundY = -35f;
    /// <summary>The layers of the level's floor; ground enemies and traps are put on the floor found below them.</summary>
    public LayerMask groundMask;
    public float airY = 110f;
    /// <summary>How far from the middle of the view ground enemies appear.</summary>
    public float sideOffset = 130f;
    /// <summary>How far from the middle of the view hidden protectors stand.</summary>
    public float hiddenOffset = 300f;
    /// <summary>Enemies stay within this half-width around x = 0.</summary>
    public float worldHalfWidth = 430f;
    /// <summary>Walking speeds are spread by this factor either way, as the stage's waves do.</summary>
    public float speedSpread = 0.25f;

    [Transient] public int spawned;
    [Transient] public Entity? lastSpawned;
    Transform? _posts;

    protected override void OnUpdate()
    {
        for (int i = 0; i < entries.Count; i++)
            if (Input.GetKeyDown(entries[i].key)) Spawn(i);
    }

    /// <summary>Creates the enemy of an entry; none when the entry or its template is missing.</summary>
    public Entity? Spawn(int index)
    {
        if (index < 0 || index >= entries.Count) return null;
        var entry = entries[index];
        if (entry.template == null)
        {
            Log.Warning($"TrainingEnemySpawner on {Name}: entry {index} ({entry.key}) has no template");
            return null;
        }
        float side = (spawned++ & 1) == 0 ? 1f : -1f;
        float middle = ViewMiddle();
        float x = entry.placement == Placement.Hidden ? middle + side * hiddenOffset : middle + side * sideOffset;
        x = MathUtil.Clamp(x, -worldHalfWidth, worldHalfWidth);
        float y = entry.placement == Placement.Air ? airY : GroundAt(x);
        var at = new Vector3(x, y, 0f);
        var entity = EntityManager.Instantiate(entry.template, at, Quaternion.Identity, null);
        if (entity == null) return null;
        if (EntityManager.GetEntityComponent<AreaProtectorComponent>(entity.id) is { } protector) protector.areaPivot = MakePost(at);
        if (EntityManager.GetEntityComponent<MovementComponent>(entity.id) is { maxXVelocity: > 0f } movement)
            movement.maxXVelocity = Rand.Range((1f - speedSpread) * movement.maxXVelocity, (1f + speedSpread) * movement.maxXVelocity);
        lastSpawned = entity;
        return entity;
    }

    float ViewMiddle()
    {
        var v = view.Alive() ?? Camera.main?.transform;
        return v != null ? v.position.X : 0f;
    }

    /// <summary>The top of the first floor below the air line, passing through one-way platforms.</summary>
    float GroundAt(float x)
    {
        if (groundMask.value == 0) return groundY;
        var from = new Vector2(x, airY + 200f);
        for (int i = 0; i < 8; i++)
        {
            var hit = Physics2D.Raycast(from, new Vector2(0f, -1f), 2000f, groundMask);
            if (!hit) break;
            if (!hit.collider!.gameObject.CompareTag(Controller2DSystem.ThroughTag)) return hit.point.Y;
            from = new Vector2(x, hit.point.Y - 0.5f);
        }
        return groundY;
    }

    Transform MakePost(Vector3 at)
    {
        if (_posts.Alive() == null) _posts = new GameObject("TrainingPosts").transform;
        var post = new GameObject("Post").transform;
        post.SetParent(_posts);
        post.position = at;
        return post;
    }
}
