using System.Numerics;
using Loom;

/// <summary>
/// A small health bar over an enemy, shown for a while after each hit it takes and hidden when it dies. The fill
/// picture shrinks towards its left end as health goes.
/// </summary>
public class EnemyHealthBar : Behaviour
{
    public HealthComponent? health;
    /// <summary>The pictures of the bar; active only while the bar shows.</summary>
    public GameObject? bar;
    /// <summary>The fill picture and its full width in world units.</summary>
    public Transform? fill;
    public float width = 26f;
    public float showSeconds = 2f;

    readonly Action<GameEvent_EntityIsHit> _onHit;
    Vector3 _fullScale = Vector3.One, _fullPosition;
    float _left;

    public EnemyHealthBar() { _onHit = OnHit; }

    /// <summary>Seconds the bar still shows.</summary>
    public float secondsLeft => _left;

    protected override void OnCreate()
    {
        if (fill != null)
        {
            _fullScale = fill.localScale;
            _fullPosition = fill.localPosition;
        }
        bar?.SetActive(false);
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
        if (fill == null || health == null) return;
        float f = health.maxHealth > 0f ? Math.Clamp(health.currentHealth / health.maxHealth, 0f, 1f) : 0f;
        fill.localScale = _fullScale with { X = _fullScale.X * f };
        fill.localPosition = _fullPosition with { X = _fullPosition.X - (1f - f) * width * 0.5f };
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
