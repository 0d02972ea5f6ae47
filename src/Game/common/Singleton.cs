using Loom;

/// <summary>A behaviour that exists once: found in the loaded scenes, or created on first use.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    static T? _instance;

    public static T instance
    {
        get
        {
            if (_instance.Alive() != null) return _instance!;
            _instance = GameObject.FindObjectOfType<T>();
            if (_instance != null) return _instance;
            var created = new GameObject(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
            _instance = created;
            created.Init();
            return created;
        }
    }

    /// <summary>Runs only for an instance that <see cref="instance"/> created itself.</summary>
    protected virtual void Init() { }
}

/// <summary>A data asset that exists once: the loaded one, the one in "SingletonScriptables/", or a fresh one.</summary>
public abstract class SingletonAsset<T> : DataAsset where T : SingletonAsset<T>, new()
{
    static T? _instance;

    public static T instance
    {
        get
        {
            if (_instance != null) return _instance;
            var loaded = Assets.Load<T>("SingletonScriptables/" + typeof(T).Name);
            if (loaded == null)
            {
                Log.Error("Singleton missingin resources folder");
                loaded = Create<T>();
            }
            _instance = loaded;
            loaded.Init();
            return loaded;
        }
    }

    protected virtual void Init() { }
}
