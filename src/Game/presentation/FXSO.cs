using System.Numerics;
using Loom;

/// <summary>
/// An effect definition raised at a place: every visual effect template is shown from its pool and one of the
/// clips is played, never the same clip twice in a row when there are several.
/// </summary>
public class FXSO : DataAsset
{
    public List<GameObject> visualFX = new();
    public int poolSize = 4;
    [Transient] public int lastSfxIndex = -1;
    public AudioMixerGroup? outputMixer;
    public List<AudioClip> sfxList = new();
    public bool loopSFX;
    public float pitchRange;

    readonly List<int> _order = new();

    /// <summary>The clip of this raise: none, the only one, or a shuffled pick other than the last one.</summary>
    public AudioClip? sfx
    {
        get
        {
            if (sfxList.Count == 0) return null;
            if (sfxList.Count == 1) return sfxList[0];
            _order.Clear();
            for (int i = 0; i < sfxList.Count; i++) if (i != lastSfxIndex) _order.Add(i);
            _order.Shuffle();
            lastSfxIndex = _order[0];
            return sfxList[lastSfxIndex];
        }
    }

    public int Raise(Vector3 position, Quaternion rotation, GameObject? parent, float scale)
        => Raise(position, rotation, new Vector3(scale), parent);

    /// <summary>Plays the sound and shows every visual at the place; a scale of (−1, 1, 1) mirrors them.</summary>
    public virtual int Raise(Vector3 position, Quaternion rotation, Vector3 scale, GameObject? parent)
    {
        if (sfx is { } clip) AudioInstance.PlayClipAtPoint(clip, position, outputMixer, pitchRange, true);
        int shown = 0;
        // Reduced flashes: the sparks come smaller (and dimmer, in VisualFX.Play).
        scale *= GameOptions.flashScale;
        foreach (var template in visualFX)
        {
            if (template == null) continue;
            var obj = FXPool.instance.getFXObject(template, poolSize);
            if (obj == null) continue;
            obj.transform.position = position;
            obj.transform.rotation = rotation;
            obj.transform.SetParent(parent?.transform, true);
            obj.transform.localScale = scale;
            obj.SetActive(true);
            obj.GetComponent<VisualFX>()?.Play();
            shown++;
        }
        return shown;
    }
}
