using Loom;

namespace Vistrel;

/// <summary>
/// A behaviour that exists once per process: the first one created is the instance, later ones destroy their
/// object. An instance whose object has been destroyed (its scene was unloaded) counts as none, so the next
/// scene's object takes over instead of destroying itself.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    const string DestroyingExtraInstance = "Destroying extra Instance of {0}";

    static T? _instance;
    static bool _isQuiting;

    /// <summary>The name given to an object made by <see cref="Instance"/>.</summary>
    public static string ObjectName => typeof(T).ToString();

    static bool Quitting => _isQuiting && Runtime.IsQuitting;

    /// <summary>The instance, made on first use; none while the application quits.</summary>
    public static T? Instance
    {
        get
        {
            var alive = _instance.Alive();
            if (alive != null) return alive;
            _instance = null;
            if (Quitting) return null;
            LogUtil.Log(LogUtil.LogLevel.Debug, "Creating a new object of type {0}", typeof(T).Name);
            var go = new GameObject(ObjectName);
            var created = (T)go.AddComponent(typeof(T));
            // Outside any scene the object runs no callbacks; it is the instance all the same.
            _instance ??= created;
            return _instance;
        }
    }

    /// <summary>Whether no instance exists; never makes one.</summary>
    public static bool InstanceIsNull => _instance.Alive() == null;

    /// <summary>Takes the instance role, or destroys this newcomer's object when another instance lives.
    /// False for a newcomer: subclasses stop their own creation work then.</summary>
    protected bool ClaimInstance()
    {
        var alive = _instance.Alive();
        if (alive == null || ReferenceEquals(alive, this))
        {
            _instance = (T)this;
            return true;
        }
        LogUtil.Log(LogUtil.LogLevel.Warning, DestroyingExtraInstance, typeof(T).Name);
        Destroy(gameObject);
        return false;
    }

    protected override void OnCreate() => ClaimInstance();

    protected override void OnApplicationQuit() => _isQuiting = true;
}
