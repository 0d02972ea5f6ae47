namespace Loom;

/// <summary>Which clock an <see cref="Animator"/> advances by.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: the animation slows with the time scale and stops while the game is paused.</summary>
    Normal,
    /// <summary>Real time: the animation runs while the game is paused (menus).</summary>
    UnscaledTime,
}

/// <summary>Where a layer of an animator stands.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>A layer in the state <paramref name="name"/>, <paramref name="normalizedTime"/> passes into its clip.</summary>
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.loop = loop; this.speed = speed;
    }
    /// <summary>The state's name as authored in the controller; null in the default value (no controller, no such layer).</summary>
    public string name { get; }
    /// <summary>Passes made through the state's clip: 0.5 is half-way through the first, 2.25 a quarter into the third.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds of one pass of the clip.</summary>
    public float length { get; }
    /// <summary>Whether the state's clip wraps at its end; false for a state without a clip.</summary>
    public bool loop { get; }
    /// <summary>The state's authored speed (without the speed parameter or the animator's own speed).</summary>
    public float speed { get; }
    /// <summary>Whether the layer is in the state named <paramref name="stateName"/> (case-sensitive).</summary>
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameters, follows the transitions, fires the
/// clips' events and shows the current frame on the object's sprite renderer (or UI image).
/// It advances once per frame in the frame loop's animation phase, in scaled time unless set otherwise.
/// Parameters unknown to the controller are ignored without a word; triggers stay set until a transition
/// consumes them or they are reset. Deactivating the object returns it to the default states and values.
/// </summary>
public class Animator : Behaviour
{
    /// <summary>
    /// The state machine played; none leaves the object's picture as it is and makes the parameter calls do nothing.
    /// </summary>
    public AnimatorController? runtimeAnimatorController;
    /// <summary>Multiplies the playing speed: 0 freezes the animation, 1 plays it as authored. Negative reads as 0.</summary>
    public float speed = 1f;
    /// <summary>
    /// Whether the animator advances in scaled time (stops when the game is paused) or in real time (menus).
    /// </summary>
    public AnimatorUpdateMode updateMode;
    /// <summary>
    /// Keeps states and parameter values while the object is inactive, instead of returning to the defaults.
    /// </summary>
    public bool keepAnimatorStateOnDisable;
    /// <summary>
    /// Shows another sheet through the same controller: each frame of a clip shows the frame of the same name in
    /// this sheet (the same index when it has no such name). The clips' timing and events stay as authored.
    /// </summary>
    public SpriteSheet? sheet;

    struct LayerState
    {
        public int state;
        public float time;      // clip seconds since the state was entered
        public int serial;      // bumped on every state change, so a callback that changes state stops the event walk
        public bool announced;  // the state's enter message has been sent
    }

    AnimatorController? _bound;
    float[] _values = Array.Empty<float>();
    LayerState[] _layers = Array.Empty<LayerState>();
    SpriteRenderer? _spriteRenderer;
    Image? _image;
    readonly HashSet<string> _warnedStates = new();
    readonly Dictionary<(AnimationClip, int), Sprite?> _sheetSprites = new();
    SpriteSheet? _sheetOfSprites;

    // ---- lifecycle ----

    /// <summary>Finds, on its first activation, the methods the clips' events call on this object.</summary>
    protected override void OnCreate()
    {
        if (runtimeAnimatorController is { } c) ResolveMessages(c);
    }

    /// <summary>
    /// Looks up every method the controller's clip events and state entries name on the behaviours of this object, so
    /// that the first message of each kind in play finds its method already bound (binding one costs a few kilobytes).
    /// </summary>
    void ResolveMessages(AnimatorController c)
    {
        foreach (var clip in c.animationClips)
            for (int e = 0; e < clip.eventCount; e++) ResolveMessage(clip.EventFunction(e));
        foreach (var layer in c.layers)
            foreach (var st in layer.states)
                if (st.onEnter.Length > 0) ResolveMessage(st.onEnter);
    }

    void ResolveMessage(string function)
    {
        var comps = gameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) MessageTable.Find(b.GetType(), function);
    }

    /// <summary>
    /// Binds the controller, finds the sprite renderer (else UI image) to show frames on and joins the animation phase.
    /// </summary>
    protected override void OnActivate()
    {
        EnsureBound();
        _spriteRenderer = GetComponent<SpriteRenderer>();
        _image = _spriteRenderer == null ? GetComponent<Image>() : null;
        AnimationDriver.Add(this);
        ShowFrames();
    }

    /// <summary>
    /// Sizes the parameter and layer buffers for the controller when the copy is made, so that a copy made ahead of
    /// play (a prewarmed pool copy) allocates nothing when it first plays; the defaults are still set on activation.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        if (runtimeAnimatorController is not { } c) return;
        ResolveMessages(c);
        if (_values.Length != c.parameters.Count) _values = new float[c.parameters.Count];
        if (_layers.Length != c.layers.Count) _layers = new LayerState[c.layers.Count];
    }

    /// <summary>
    /// Leaves the animation phase and, unless <see cref="keepAnimatorStateOnDisable"/>, forgets the states and values.
    /// </summary>
    protected override void OnDeactivate()
    {
        AnimationDriver.Remove(this);
        if (!keepAnimatorStateOnDisable) _bound = null; // rebinds to the defaults when next used
    }

    /// <summary>Returns every layer to its default state and every parameter to its default value.</summary>
    public void Rebind()
    {
        _bound = null;
        EnsureBound();
        ShowFrames();
    }

    bool EnsureBound()
    {
        var c = runtimeAnimatorController;
        if (c == null) { _bound = null; return false; }
        if (ReferenceEquals(c, _bound)) return true;
        _bound = c;
        if (_values.Length != c.parameters.Count) _values = new float[c.parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.parameters[i].DefaultValue();
        if (_layers.Length != c.layers.Count) _layers = new LayerState[c.layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerState { state = c.layers[i].DefaultIndex, serial = _layers[i].serial + 1 };
        return true;
    }

    // ---- parameters ----

    int Find(string name) => EnsureBound() && _bound!.ParameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Sets a bool parameter; a name the controller does not have is ignored.</summary>
    public void SetBool(string name, bool value) { int i = Find(name); if (i >= 0) _values[i] = value ? 1f : 0f; }
    /// <summary>Sets an int parameter; a name the controller does not have is ignored.</summary>
    public void SetInteger(string name, int value) { int i = Find(name); if (i >= 0) _values[i] = value; }
    /// <summary>Sets a float parameter; a name the controller does not have is ignored.</summary>
    public void SetFloat(string name, float value) { int i = Find(name); if (i >= 0) _values[i] = value; }
    /// <summary>Sets a trigger, which stays set until a transition that tests it is taken or it is reset.</summary>
    public void SetTrigger(string name) { int i = Find(name); if (i >= 0) _values[i] = 1f; }
    /// <summary>Clears a trigger that no transition has consumed yet.</summary>
    public void ResetTrigger(string name) { int i = Find(name); if (i >= 0) _values[i] = 0f; }
    /// <summary>A bool parameter's value; false for an unknown name.</summary>
    public bool GetBool(string name) { int i = Find(name); return i >= 0 && _values[i] != 0f; }
    /// <summary>An int parameter's value; 0 for an unknown name.</summary>
    public int GetInteger(string name) { int i = Find(name); return i >= 0 ? (int)_values[i] : 0; }
    /// <summary>A float parameter's value; 0 for an unknown name.</summary>
    public float GetFloat(string name) { int i = Find(name); return i >= 0 ? _values[i] : 0f; }
    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => GetBool(name);

    // ---- states ----

    /// <summary>Enters a state of a layer (the first layer that has it when <paramref name="layer"/> is -1) at once.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!EnsureBound()) return;
        var c = _bound!;
        for (int l = 0; l < c.layers.Count; l++)
        {
            if (layer >= 0 && l != layer) continue;
            if (!c.layers[l].StateIndex.TryGetValue(stateName, out int s)) continue;
            Enter(l, s);
            float len = c.layers[l].states[s].clip?.length ?? 0f;
            _layers[l].time = MathF.Max(0f, normalizedTime) * len;
            ShowFrames();
            return;
        }
        if (_warnedStates.Add(stateName)) Log.Warning($"Animator on {Name}: controller {c.Name} has no state \"{stateName}\"");
    }

    /// <summary>
    /// Where layer <paramref name="layer"/> stands now; the default snapshot (empty name) without a controller or for a
    /// layer out of range.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length) return default;
        var st = _bound!.layers[layer].states[_layers[layer].state];
        float len = st.clip?.length ?? 0f;
        return new AnimatorStateInfo(st.name, len > 0 ? _layers[layer].time / len : 0f, len, st.clip?.isLooping ?? false, st.speed);
    }

    /// <summary>The clip the layer's current state plays; none when it has no clip.</summary>
    public AnimationClip? GetCurrentClip(int layer = 0)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length) return null;
        return _bound!.layers[layer].states[_layers[layer].state].clip;
    }

    void Enter(int layer, int state)
    {
        ref var ls = ref _layers[layer];
        ls.state = state;
        ls.time = 0f;
        ls.serial++;
        ls.announced = false;
    }

    /// <summary>Sends the current state's enter message once; false when that ended the animator.</summary>
    bool Announce(int l, AnimatorController c)
    {
        if (_layers[l].announced) return true;
        _layers[l].announced = true;
        var st = c.layers[l].states[_layers[l].state];
        if (st.onEnter.Length == 0) return true;
        return SendTo(st.onEnter, st.clip?.Name ?? st.name, st.clip?.WarnedFunctions ?? _warnedStates);
    }

    // ---- advancing ----

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds (the animation phase calls this each frame).</summary>
    public void Advance(float delta)
    {
        if (!EnsureBound()) return;
        var c = _bound!;
        float scaled = MathF.Max(0f, delta) * MathF.Max(0f, speed);
        for (int l = 0; l < _layers.Length && ReferenceEquals(c, _bound); l++)
        {
            var layer = c.layers[l];
            if (layer.states.Count == 0) continue;
            // A trigger set during this frame switches before the old state moves on.
            float norm = Normalized(l);
            TryTransition(l, norm, norm);
            if (!Announce(l, c) || !ReferenceEquals(c, _bound)) return;

            var st = layer.states[_layers[l].state];
            float stateSpeed = st.speed * (st.SpeedIndex >= 0 ? _values[st.SpeedIndex] : 1f);
            float dt = scaled * MathF.Max(0f, stateSpeed);
            float from = _layers[l].time;
            float to = from + dt;
            _layers[l].time = to;
            int serial = _layers[l].serial;
            if (st.clip != null && dt > 0)
            {
                FireEvents(l, st.clip, from, to);
                if (!ReferenceEquals(c, _bound) || !isActiveAndEnabled) return;
            }
            // Transitions waiting for an exit time see the stretch of time just played.
            if (_layers[l].serial == serial) TryTransition(l, Normalized(st, from), Normalized(st, to));
        }
        ShowFrames();
    }

    float Normalized(int l) => Normalized(_bound!.layers[l].states[_layers[l].state], _layers[l].time);

    /// <summary>Passes through the state's clip; a state without a clip (or with an empty one) counts as done once time runs.</summary>
    static float Normalized(AnimatorState st, float time)
    {
        float len = st.clip?.length ?? 0f;
        return len > 0 ? time / len : time > 0 ? 1f : 0f;
    }

    /// <summary>
    /// Fires the events whose time lies in (from, to] of clip time (time 0 included when the state was just
    /// entered), so an event fires in the frame its frame is first shown, once in every pass of a looping clip.
    /// </summary>
    void FireEvents(int l, AnimationClip clip, float from, float to)
    {
        int n = clip.eventCount;
        if (n == 0) return;
        float len = clip.length;
        int serial = _layers[l].serial;
        if (!clip.isLooping || len <= 0)
        {
            for (int i = 0; i < n; i++)
            {
                float t = clip.EventTime(i);
                // A one-shot clip holds at its end: nothing fires again once time has passed it.
                bool hit = from < t && t <= to || t == 0f && from == 0f;
                if (!hit) continue;
                if (!Send(clip, clip.EventFunction(i)) || _layers[l].serial != serial) return;
            }
            return;
        }
        long firstPass = (long)MathF.Floor(from / len);
        long lastPass = (long)MathF.Floor(to / len);
        if (lastPass - firstPass > 64) firstPass = lastPass - 64; // a huge step: the latest passes only
        for (long k = firstPass; k <= lastPass; k++)
        {
            float passStart = k * len;
            for (int i = 0; i < n; i++)
            {
                float t = passStart + clip.EventTime(i);
                if (!(from < t && t <= to || t == 0f && from == 0f)) continue;
                if (!Send(clip, clip.EventFunction(i)) || _layers[l].serial != serial) return;
            }
        }
    }

    bool Send(AnimationClip clip, string function) => SendTo(function, clip.Name, clip.WarnedFunctions);

    /// <summary>Calls the method on every behaviour of the object that has it; false when that ended the animator.</summary>
    bool SendTo(string function, string source, HashSet<string> warned)
    {
        var comps = gameObject.AllComponents;
        int received = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var call = MessageTable.Find(b.GetType(), function);
            if (call == null) continue;
            received++;
            try { call(b); }
            catch (Exception e) { Log.Error($"Animation message {function} of {source} on {Name} failed: {e}"); }
            if (!isActiveAndEnabled || _bound == null) return false;
        }
        if (received == 0 && warned.Add(function))
            Log.Warning($"Animation message {function} of {source}: no behaviour on {Name} has that method");
        return true;
    }

    void TryTransition(int l, float fromNorm, float toNorm)
    {
        var layer = _bound!.layers[l];
        int current = _layers[l].state;
        var st = layer.states[current];
        bool looping = st.clip?.isLooping ?? false;
        foreach (var t in layer.anyStateTransitions)
        {
            if (t.Target == current && !t.canTransitionToSelf) continue;
            if (Ready(t, looping, fromNorm, toNorm)) { Take(l, t); return; }
        }
        foreach (var t in st.transitions)
            if (Ready(t, looping, fromNorm, toNorm)) { Take(l, t); return; }
    }

    bool Ready(AnimatorStateTransition t, bool looping, float fromNorm, float toNorm)
    {
        if (t.hasExitTime)
        {
            float e = t.exitTime;
            bool reached;
            if (looping && e < 1f)
            {
                // Once per pass: the time crossed e, 1 + e, 2 + e, ... during this advance.
                reached = toNorm > fromNorm && MathF.Floor(toNorm - e) > MathF.Floor(fromNorm - e) || fromNorm == 0 && toNorm > 0 && e <= 0;
            }
            else reached = toNorm >= e;
            if (!reached) return false;
        }
        foreach (var c in t.conditions)
        {
            if (c.Index < 0) return false;
            float v = _values[c.Index];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(int l, AnimatorStateTransition t)
    {
        // The triggers the transition tested are consumed.
        var parameters = _bound!.parameters;
        foreach (var c in t.conditions)
            if (c.Index >= 0 && parameters[c.Index].type == AnimatorControllerParameterType.Trigger) _values[c.Index] = 0f;
        Enter(l, t.Target);
    }

    /// <summary>The frame of <see cref="sheet"/> that stands for the clip's frame at a time (looked up once, then kept).</summary>
    Sprite? SheetSprite(AnimationClip clip, float time)
    {
        if (!ReferenceEquals(_sheetOfSprites, sheet))
        {
            _sheetSprites.Clear();
            _sheetOfSprites = sheet;
            // Room for every frame of the controller's clips and the sheet's sprites made at once, so that frames
            // shown for the first time later in play make nothing.
            int frames = 0;
            if (_bound != null) foreach (var c in _bound.animationClips) frames += c.frameCount;
            _sheetSprites.EnsureCapacity(frames);
            sheet!.MakeSprites();
        }
        int frame = clip.FrameAt(time);
        if (frame < 0) return null;
        if (_sheetSprites.TryGetValue((clip, frame), out var cached)) return cached;
        var own = clip.sheet;
        int index = clip.SheetFrame(frame);
        int mapped = own != null && index >= 0 ? sheet!.FindFrame(own.frames[index].name) : -1;
        if (mapped < 0) mapped = index;
        var sprite = sheet!.GetSprite(mapped) ?? clip.GetSprite(frame);
        if (mapped >= sheet.frameCount) Log.Warning($"Animator on {Name}: sheet {sheet.path} has no frame for {clip.Name} frame {frame}");
        _sheetSprites[(clip, frame)] = sprite;
        return sprite;
    }

    void ShowFrames()
    {
        if (_bound == null || (_spriteRenderer == null && _image == null)) return;
        // The last layer that carries sprites and has weight decides the picture.
        for (int l = _layers.Length - 1; l >= 0; l--)
        {
            var layer = _bound.layers[l];
            if (layer.states.Count == 0 || (l > 0 && layer.weight <= 0f)) continue;
            var clip = layer.states[_layers[l].state].clip;
            if (clip == null || !clip.hasSprites) continue;
            var sprite = sheet != null ? SheetSprite(clip, _layers[l].time) : clip.SpriteAt(_layers[l].time);
            if (sprite == null) continue;
            if (_spriteRenderer != null) _spriteRenderer.sprite = sprite;
            else _image!.sprite = sprite;
            return;
        }
    }
}
