using System.Numerics;
using Loom;

/// <summary>
/// A small health bar over an enemy, shown for a while after each hit it takes and hidden when it dies. The fill
/// picture (its pivot at its left end) shrinks towards that end as health goes.
/// </summary>
public class EnemyHealthBar : Behaviour
{
    public HealthComponent? health;
    /// <summary>The pictures of the bar; active only while the bar shows.</summary>
    public GameObject? bar;
    /// <summary>The fill picture.</summary>
    public Transform? fill;
    public float showSeconds = 2f;

    readonly Action<GameEvent_EntityIsHit> _onHit;
    Vector3 _fullScale = Vector3.One;
    float _left;

    public EnemyHealthBar() { _onHit = OnHit; }

    /// <summary>Seconds the bar still shows.</summary>
    public float secondsLeft => _left;

    bool _measured;

    protected override void OnStart()
    {
        Measure();
        if (_left <= 0f) bar?.SetActive(false);
    }

    /// <summary>The fill's authored scale is its full width; taken once, before the first change.</summary>
    void Measure()
    {
        if (_measured || fill == null) return;
        _fullScale = fill.localScale;
        _measured = true;
    }

    protected override void OnActivate() => EventBus.AddListener(_onHit);

    protected override void OnDeactivate() => EventBus.RemoveListener(_onHit);

    void OnHit(GameEvent_EntityIsHit e)
    {
        if (health == null || e.entity == null || e.entity.id != health.ownerEntityId) return;
        _left = showSeconds;
        Refresh();
        bar?.SetActive(!health.isDead);
    }

    void Refresh()
    {
        Measure();
        if (fill == null || health == null) return;
        float f = health.maxHealth > 0f ? Math.Clamp(health.currentHealth / health.maxHealth, 0f, 1f) : 0f;
        fill.localScale = _fullScale with { X = _fullScale.X * f };
    }

    protected override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left -= Time.deltaTime;
        if (_left <= 0f || health == null || health.isDead)
        {
            _left = 0f;
            bar?.SetActive(false);
        }
    }
}
