using Loom;

/// <summary>Inactive copies of a template handed out for reuse; the pool never activates what it returns.</summary>
public class ObjectPool
{
    public bool willGrow;
    public readonly List<GameObject> pooledObjects;
    public GameObject template;
    public Transform? parent;

    public ObjectPool(GameObject template, bool willGrow, int pooledAmount = 10, Transform? parent = null)
    {
        this.template = template;
        this.willGrow = willGrow;
        this.parent = parent;
        pooledObjects = new List<GameObject>(pooledAmount);
        Grow(pooledAmount);
    }

    /// <summary>Adds that many inactive copies, ready to be taken.</summary>
    public void Grow(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var copy = GameObject.Instantiate(template, parent);
            copy.SetActive(false);
            pooledObjects.Add(copy);
        }
    }

    /// <summary>The first inactive copy (a destroyed one is replaced in place); a new one when all are busy and the pool grows.</summary>
    public GameObject? GetPooledObject()
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var obj = pooledObjects[i];
            if (obj.Alive() == null)
            {
                var copy = GameObject.Instantiate(template);
                copy.SetActive(false);
                pooledObjects[i] = copy;
                return copy;
            }
            if (!obj.activeInHierarchy) return obj;
        }
        if (!willGrow) return null;
        var grown = GameObject.Instantiate(template, parent);
        pooledObjects.Add(grown);
        return grown;
    }
}
