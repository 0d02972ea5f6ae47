using System.Numerics;
using Loom;

/// <summary>Switches off the placeholder pictures of the platforms below it; their colliders stay.</summary>
public class HidePlatformDummiesOnPlay : Behaviour
{
    protected override void OnCreate()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.GetComponent<Collider2D>() != null && child.GetComponent<Renderer>() is { } renderer) renderer.enabled = false;
        }
    }
}

/// <summary>Continues each background mirrored on both sides of the level.</summary>
public class ExtendedBackgrounds : Behaviour
{
    public GameObject[] backgroundsToExtend = Array.Empty<GameObject>();
    public int width;

    protected override void OnCreate()
    {
        foreach (var template in backgroundsToExtend)
        {
            if (template == null) continue;
            var p = template.transform.position;
            foreach (int side in new[] { -1, 1 })
            {
                var copy = GameObject.Instantiate(template, new Vector3(side * width, p.Y, p.Z), template.transform.rotation);
                copy.transform.localScale = new Vector3(-1, 1, 1);
            }
        }
    }
}
