/*
 * Turns an AnimatorController into running state: each layer holds a current state, an optional
 * next state and their clocks, and Sample turns these into channel values and transform poses. The
 * constructor numbers the channels and transform paths once, so sampling works on arrays by index.
 * Update tries transitions, moves the clocks, raises events and then samples; the getters return
 * what the last sample left. Setting a parameter, layer weight or rest pose only stores it, so it
 * shows at the next sample, while Play samples at once.
 */
namespace Zorvan.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters set by code drive transitions between states on each layer,
/// clips advance with time and raise their events once per pass, and the layers blend by weight into one set of
/// channel values (<see cref="TryGetChannel"/>) that a rig or a material reads, and one local pose a transform path
/// (<see cref="TransformPaths"/>, <see cref="TryGetTransformPose"/>) that <see cref="AnimatorComponent"/> writes into the
/// bound transforms. A layer's mask keeps it off the transforms (and their channels) it does not include; transforms
/// a clip does not animate take their rest pose while it plays against one that does.
/// </summary>
public sealed class Animator
{
    private readonly AnimatorController controller;
    private readonly Dictionary<int, int> parameterIndex = [];
    private readonly string[] parameterNames;
    private readonly AnimatorParameterType[] parameterTypes;
    private readonly float[] parameterValues;
    private readonly LayerRuntime[] layers;
    private readonly Dictionary<string, int> channelIndex = new(StringComparer.Ordinal);
    private readonly string[] channelNames;
    private readonly float[] pose;
    private readonly float[] layerPose;
    private readonly bool[] layerTouched;
    private readonly Dictionary<string, int> transformIndex = new(StringComparer.Ordinal);
    private readonly string[] transformPaths;
    /// <summary>
    /// Entry k of a clip's array is the transform index its track k drives. These targets are fixed
    /// at construction, so a clip's tracks and curves must be complete before an Animator is built
    /// from it.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> trackTargets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimationClip, (int Channel, AnimationCurve Curve)[]> curveTargets = new(ReferenceEqualityComparer.Instance);
    private readonly TransformPose[] restPose;
    private readonly TransformPose[] transformPose;
    private readonly TransformPose[] currentPose;
    private readonly TransformPose[] nextPose;
    /// <summary>
    /// Indexed by layer, then by channel or transform: whether the layer's mask lets it write
    /// there.
    /// </summary>
    private readonly bool[][] channelIncluded;
    private readonly bool[][] transformIncluded;

    /// <summary>
    /// The playing state of one layer. Next is null unless a cross-fade runs, and NextTime,
    /// FadeElapsed and FadeDuration only matter while it is set. The clocks are not wrapped: they
    /// run on past the clip's length, which exit times and event cycles rely on.
    /// </summary>
    private sealed class LayerRuntime(AnimatorControllerLayer definition)
    {
        public readonly AnimatorControllerLayer Definition = definition;
        public float Weight = definition.DefaultWeight;
        public AnimatorState? Current = definition.DefaultState;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float FadeElapsed;
        public float FadeDuration;
    }

    public Animator(AnimatorController controller)
    {
        this.controller = controller;
        var count = controller.Parameters.Count;
        parameterNames = new string[count];
        parameterTypes = new AnimatorParameterType[count];
        parameterValues = new float[count];
        for (var i = 0; i < count; i++)
        {
            var (name, type, value) = controller.Parameters[i];
            // Keyed by hash, so a name and its id from StringToHash reach the same slot. If a name
            // occurs twice, the later parameter takes the key.
            parameterIndex[StringToHash(name)] = i;
            parameterNames[i] = name;
            parameterTypes[i] = type;
            parameterValues[i] = value;
        }
        layers = controller.Layers.Select(l => new LayerRuntime(l)).ToArray();
        // A channel gets the next free number when first seen. TryAdd leaves a known one alone, so
        // clips that animate the same channel share a slot and can blend.
        foreach (var clip in controller.Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>())
            foreach (var channel in clip.Curves.Keys)
                channelIndex.TryAdd(channel, channelIndex.Count);
        channelNames = new string[channelIndex.Count];
        foreach (var (name, index) in channelIndex)
            channelNames[index] = name;
        pose = new float[channelNames.Length];
        layerPose = new float[channelNames.Length];
        layerTouched = new bool[channelNames.Length];

        // Several states may use one clip; Distinct handles it once.
        foreach (var clip in controller.Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct())
        {
            var targets = new int[clip.TransformTracks.Count];
            for (var i = 0; i < targets.Length; i++)
            {
                var path = clip.TransformTracks[i].Path;
                if (!transformIndex.TryGetValue(path, out var index))
                {
                    index = transformIndex.Count;
                    transformIndex[path] = index;
                }
                targets[i] = index;
            }
            trackTargets[clip] = targets;
            // Sampling walks these arrays: a frame's sampling allocates nothing.
            curveTargets[clip] = clip.Curves.Select(c => (channelIndex[c.Key], c.Value)).ToArray();
        }
        transformPaths = new string[transformIndex.Count];
        foreach (var (path, index) in transformIndex)
            transformPaths[index] = path;
        restPose = new TransformPose[transformPaths.Length];
        Array.Fill(restPose, TransformPose.Rest);
        transformPose = new TransformPose[transformPaths.Length];
        currentPose = new TransformPose[transformPaths.Length];
        nextPose = new TransformPose[transformPaths.Length];
        // Masks are tested here once, after the channel and path arrays are filled, so sampling
        // does no string work. A layer without a mask includes everything.
        channelIncluded = layers.Select(l => channelNames.Select(c => l.Definition.Mask?.Includes(ChannelPath(c)) ?? true).ToArray()).ToArray();
        transformIncluded = layers.Select(l => transformPaths.Select(p => l.Definition.Mask?.Includes(p) ?? true).ToArray()).ToArray();
        // Gives the getters the default states' pose at time zero before the first Update.
        Sample();
    }

    /// <summary>The paths of every transform some clip animates, by index.</summary>
    public IReadOnlyList<string> TransformPaths => transformPaths;

    /// <summary>The layer's index by name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        for (var i = 0; i < layers.Length; i++)
            if (layers[i].Definition.Name == layerName) return i;
        // Callers must check for this: the methods that take a layer index use it on the array
        // directly, and -1 throws.
        return -1;
    }

    /// <summary>The pose a transform takes where no playing clip animates it (its pose when bound).</summary>
    public void SetRestPose(int transform, TransformPose rest) => restPose[transform] = rest with { Parts = TransformPose.All };

    /// <summary>The blended local pose of a transform; <see cref="TransformPose.Parts"/> says which parts were animated.</summary>
    public bool TryGetTransformPose(int transform, out TransformPose value)
    {
        // Even when the result is false, the value holds the rest pose as of the last sample,
        // because Sample starts each entry from it.
        value = transformPose[transform];
        return value.Parts != TransformParts.None;
    }

    /// <summary>The blended local pose of the transform at <paramref name="path"/>, if some clip animates it.</summary>
    public bool TryGetTransformPose(string path, out TransformPose value)
    {
        if (transformIndex.TryGetValue(path, out var index))
            return TryGetTransformPose(index, out value);
        value = default;
        return false;
    }

    // A channel "bone/rotation.x" belongs to the transform "bone"; a channel without a path to the root ("").
    private static string ChannelPath(string channel)
    {
        // The last slash counts, so "hip/knee/rotation.x" gives "hip/knee".
        var slash = channel.LastIndexOf('/');
        return slash < 0 ? "" : channel[..slash];
    }

    /// <summary>Stops time and transitions while false; values stay as they were.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// Scales the clip clocks but not the fades, which run on the unscaled step. At speed 2, a 0.1
    /// s step moves clips by 0.2 s and a fade by 0.1 s. At zero, clips stand still while
    /// transitions can still fire and fades finish; a negative speed can run clocks backwards.
    /// </summary>
    public float Speed { get; set; } = 1;
    public int LayerCount => layers.Length;
    public IReadOnlyList<string> Channels => channelNames;

    /// <summary>Raised for each clip event playback passes, in time order.</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>Raised when code names a parameter the controller does not have.</summary>
    public event Action<string>? Warning;

    /// <summary>The stable id of a parameter or state name (32-bit FNV-1a of its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        // The hash relies on 32-bit wrap-around, so overflow must not throw here even in a checked
        // build.
        unchecked
        {
            var hash = 2166136261;
            foreach (var c in name)
            {
                // The low byte goes in before the high byte; swapping them would change the ids
                // and break any a caller has kept.
                hash = (hash ^ (byte)c) * 16777619;
                hash = (hash ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)hash;
        }
    }

    public void SetFloat(string name, float value) => Set(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => Set(id, value, null);
    public float GetFloat(string name) => Get(StringToHash(name), name);
    public float GetFloat(int id) => Get(id, null);
    public void SetInteger(string name, int value) => Set(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => Set(id, value, null);
    public int GetInteger(string name) => (int)Get(StringToHash(name), name);
    public int GetInteger(int id) => (int)Get(id, null);
    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1 : 0, name);
    public void SetBool(int id, bool value) => Set(id, value ? 1 : 0, null);
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0;
    public bool GetBool(int id) => Get(id, null) != 0;
    /// <summary>
    /// The trigger stays set until a transition that tests it fires or ResetTrigger clears it, so
    /// it can wait across many updates.
    /// </summary>
    public void SetTrigger(string name) => Set(StringToHash(name), 1, name);
    public void SetTrigger(int id) => Set(id, 1, null);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0, name);
    public void ResetTrigger(int id) => Set(id, 0, null);

    public bool HasParameter(int id) => parameterIndex.ContainsKey(id);

    public float GetLayerWeight(int layer) => layers[layer].Weight;
    /// <summary>
    /// Sample ignores the stored weight of the lowest layer that has a state and gives that layer
    /// full weight.
    /// </summary>
    public void SetLayerWeight(int layer, float weight) => layers[layer].Weight = Math.Clamp(weight, 0, 1);

    public bool IsInTransition(int layer) => layers[layer].Next != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = layers[layer];
        var length = l.Current?.Clip?.Length ?? 1;
        // Normalised time is not wrapped: 3 s into a looping 2 s clip gives 1.5. A state without a
        // clip counts as one second long, and a layer without a state reports a hash of 0.
        return new AnimatorStateInfo(l.Current?.NameHash ?? 0, l.Time / length, length, l.Current?.Speed ?? 1);
    }

    /// <summary>Jumps a layer straight into a state at a normalised time, dropping any cross-fade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        var l = layers[layer];
        var state = l.Definition.States.FirstOrDefault(s => s.Name == stateName);
        if (state == null)
        {
            Warning?.Invoke($"Animator has no state '{stateName}' on layer '{l.Definition.Name}'.");
            return;
        }
        l.Current = state;
        l.Time = normalizedTime * (state.Clip?.Length ?? 1);
        l.Next = null;
        // Sampled at once so that reads before the next Update see the jump. No events are raised
        // for the time skipped.
        Sample();
    }

    public bool TryGetChannel(string channel, out float value)
    {
        if (channelIndex.TryGetValue(channel, out var index))
        {
            // A known channel succeeds even when no playing clip animates it or masks keep the
            // layers off it; it then reads 0.
            value = pose[index];
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Fires transitions whose conditions hold, advances every layer by <paramref name="deltaTime"/> and samples the pose.</summary>
    public void Update(float deltaTime)
    {
        if (!Enabled)
            return;
        var dt = deltaTime * Speed;
        foreach (var layer in layers)
        {
            if (layer.Current == null)
                continue;
            // While a fade runs no transition is tried, so a fade ends by finishing or through
            // Play.
            if (layer.Next == null)
                CheckTransitions(layer);
            // Runs after the transition check, so a state entered in this update starts at 0 and
            // already moves by this step; with forward time, its events at 0 are raised on entry.
            Advance(layer.Current, ref layer.Time, dt);
            if (layer.Next != null)
            {
                Advance(layer.Next, ref layer.NextTime, dt);
                layer.FadeElapsed += deltaTime;
                if (layer.FadeElapsed >= layer.FadeDuration)
                {
                    // The clock comes along with the state, so the clip carries on from where the
                    // fade brought it instead of starting over.
                    layer.Current = layer.Next;
                    layer.Time = layer.NextTime;
                    layer.Next = null;
                }
            }
        }
        Sample();
    }

    private void CheckTransitions(LayerRuntime layer)
    {
        // Index loops: the lists are read-only interfaces, whose enumerators would be boxed every frame.
        var anyState = layer.Definition.AnyStateTransitions;
        // Any-state transitions go before the state's own, and the first that fires ends the
        // search, so list order is priority and a layer takes at most one transition per update.
        for (var t = 0; t < anyState.Count; t++)
        {
            var transition = anyState[t];
            // Without this, a condition that stays true would keep restarting the state it leads
            // to.
            if (transition.Destination == layer.Current && !transition.CanTransitionToSelf)
                continue;
            if (TryFire(layer, transition))
                return;
        }
        var transitions = layer.Current!.Transitions;
        for (var t = 0; t < transitions.Count; t++)
            if (TryFire(layer, transitions[t]))
                return;
    }

    private bool TryFire(LayerRuntime layer, AnimatorStateTransition transition)
    {
        // With nothing to wait for, such a transition would fire at once, so it is treated as one
        // that cannot fire.
        if (transition.Conditions.Count == 0 && !transition.HasExitTime)
            return false;
        if (transition.HasExitTime)
        {
            var length = layer.Current!.Clip?.Length ?? 1;
            // Because the clock is not wrapped, an exit time of 0.9 holds from 90% of the first
            // pass onwards, not just near the end of each pass, and 2 waits for two full passes.
            if (layer.Time / length < transition.ExitTime)
                return false;
        }
        var conditions = transition.Conditions;
        for (var c = 0; c < conditions.Count; c++)
            if (!Holds(conditions[c]))
                return false;
        // Triggers are used up only once all conditions hold, so a failed attempt leaves them set.
        // Parameters are shared between layers: a trigger used here is already 0 for the layers
        // checked later in the same update.
        for (var c = 0; c < conditions.Count; c++)
            if (parameterIndex.TryGetValue(StringToHash(conditions[c].Parameter), out var i) && parameterTypes[i] == AnimatorParameterType.Trigger)
                parameterValues[i] = 0;
        // A duration of zero or less switches straight away. Next stays null, so no fade starts.
        if (transition.Duration <= 0)
        {
            layer.Current = transition.Destination;
            layer.Time = 0;
            return true;
        }
        layer.Next = transition.Destination;
        layer.NextTime = 0;
        layer.FadeElapsed = 0;
        layer.FadeDuration = transition.Duration;
        return true;
    }

    private bool Holds(AnimatorCondition condition)
    {
        // An unknown parameter fails the condition in every mode, even IfNot, and raises no
        // warning.
        if (!parameterIndex.TryGetValue(StringToHash(condition.Parameter), out var i))
            return false;
        var v = parameterValues[i];
        return condition.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > condition.Threshold,
            AnimatorConditionMode.Less => v < condition.Threshold,
            AnimatorConditionMode.Equals => v == condition.Threshold,
            AnimatorConditionMode.NotEqual => v != condition.Threshold,
            _ => false,
        };
    }

    /// <summary>Moves a state's clock and raises each event whose time lies in [before, after), once per loop.</summary>
    private void Advance(AnimatorState state, ref float time, float dt)
    {
        // The clock is stored before events are raised, so a handler sees the new time, while
        // channel and pose reads still give the previous sample.
        var before = time;
        var after = time + dt * state.Speed;
        time = after;
        var clip = state.Clip;
        // Time that stands still or runs backwards raises no events.
        if (clip == null || after <= before)
            return;
        var events = clip.Events;
        if (!clip.Loop)
        {
            // The half-open range would miss an event exactly at the clip's end, so the step that
            // reaches Length raises it. With length 2 and a step from 1.9 to 2.1, an event at 2 is
            // not below end but passes the second test; the next step begins past it and stays
            // silent.
            var end = MathF.Min(after, clip.Length);
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time >= before && (e.Time < end || e.Time == clip.Length && after >= clip.Length && before < clip.Length))
                    EventFired?.Invoke(e);
            }
            return;
        }
        // A long step can span several passes, and each is searched. With length 2 and a step from
        // 1.5 to 5, cycles 0 to 2 put an event at 0.5 at 0.5, 2.5 and 4.5; the last two are
        // raised.
        var firstCycle = (int)MathF.Floor(before / clip.Length);
        var lastCycle = (int)MathF.Floor(after / clip.Length);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = cycle * clip.Length + events[i].Time;
                if (t >= before && t < after)
                    EventFired?.Invoke(events[i]);
            }
        }
    }

    private void Sample()
    {
        // Each sample is built from nothing: channels at 0, transforms at rest with no parts
        // marked. BlendTransforms reads the missing marks as "no lower layer has written here".
        Array.Clear(pose);
        Array.Copy(restPose, transformPose, restPose.Length);
        for (var i = 0; i < transformPose.Length; i++)
            transformPose[i].Parts = TransformParts.None;
        // The first layer with a state is the base and is sampled whatever its weight; later ones
        // are skipped at weight 0.
        var first = true;
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            if (layer.Current == null || (!first && layer.Weight <= 0))
                continue;
            Array.Clear(layerPose);
            Array.Clear(layerTouched);
            // Without a next state this is 0. At 0.1 s into a 0.4 s fade it is 0.25, so the
            // current clip counts for 0.75 and the next for 0.25.
            var fade = layer.Next == null ? 0 : Math.Clamp(layer.FadeElapsed / MathF.Max(layer.FadeDuration, 1e-6f), 0, 1);
            // A channel that just one of the two clips animates fades from or towards 0, since the
            // other adds nothing to it.
            AddClip(layer.Current, layer.Time, 1 - fade);
            if (layer.Next != null)
                AddClip(layer.Next, layer.NextTime, fade);
            // The weight moves a channel from the lower layers' value towards this layer's: from
            // 10 towards 20 at 0.25 gives 12.5. The base layer needs 1, or its values would shrink
            // towards the cleared 0.
            var weight = first ? 1 : layer.Weight;
            var included = channelIncluded[l];
            // Upper layers override only the channels their clips animate.
            for (var i = 0; i < pose.Length; i++)
                if (layerTouched[i] && included[i])
                    pose[i] += (layerPose[i] - pose[i]) * weight;
            BlendTransforms(l, layer, fade, weight);
            first = false;
        }
    }

    private void BlendTransforms(int layerIndex, LayerRuntime layer, float fade, float weight)
    {
        if (transformPose.Length == 0)
            return;
        SampleTransforms(layer.Current!, layer.Time, currentPose);
        var fading = layer.Next != null;
        if (fading)
            SampleTransforms(layer.Next!, layer.NextTime, nextPose);
        var included = transformIncluded[layerIndex];
        for (var i = 0; i < transformPose.Length; i++)
        {
            // A part counts as animated when either side of the fade animates it. Transforms that
            // neither side touches, or that the mask excludes, keep what the lower layers left.
            var parts = currentPose[i].Parts | (fading ? nextPose[i].Parts : TransformParts.None);
            if (parts == TransformParts.None || !included[i])
                continue;
            var rest = restPose[i];
            var from = currentPose[i].OrRest(rest);
            var layerValue = fading ? TransformPose.Blend(from, nextPose[i].OrRest(rest), fade) : from;
            // TransformPose is a value type, so the ref is what makes the final assignment reach
            // the array.
            ref var target = ref transformPose[i];
            var below = target.Parts == TransformParts.None ? rest : target;
            var blended = TransformPose.Blend(below, layerValue, weight);
            target = TransformPose.Merge(target, blended, parts);
        }
    }

    private void SampleTransforms(AnimatorState state, float time, TransformPose[] into)
    {
        // The arrays are reused between layers, so old marks must go first. Old values may remain,
        // but without marks they do not count as animated.
        for (var i = 0; i < into.Length; i++)
            into[i].Parts = TransformParts.None;
        if (state.Clip is not { } clip || !trackTargets.TryGetValue(clip, out var targets))
            return;
        // At 5 s, a looping 2 s clip is sampled at 1 s, while one that does not loop holds its end
        // at 2 s.
        var t = clip.Loop ? time % clip.Length : MathF.Min(time, clip.Length);
        var tracks = clip.TransformTracks;
        for (var k = 0; k < targets.Length; k++)
            into[targets[k]] = TransformPose.Sample(tracks[k], t);
    }

    private void AddClip(AnimatorState state, float time, float weight)
    {
        // At zero weight the clip's channels stay unmarked, so they do not override the layers
        // below.
        if (state.Clip is not { } clip || weight <= 0)
            return;
        var t = clip.Loop ? time % clip.Length : MathF.Min(time, clip.Length);
        foreach (var (index, curve) in curveTargets[clip])
        {
            // Adds rather than assigns, because both clips of a fade build up the same array with
            // weights that sum to 1.
            layerPose[index] += curve.Evaluate(t) * weight;
            layerTouched[index] = true;
        }
    }

    private void Set(int id, float value, string? name)
    {
        // Integer parameters drop the fraction towards zero, so 2.7 is stored as 2 and -2.7 as -2;
        // other types keep the value as given. An unknown id stores nothing and raises Warning.
        if (parameterIndex.TryGetValue(id, out var i))
            parameterValues[i] = parameterTypes[i] == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
        else
            Warning?.Invoke($"Animator parameter '{name ?? id.ToString()}' does not exist.");
    }

    private float Get(int id, string? name)
    {
        if (parameterIndex.TryGetValue(id, out var i))
            return parameterValues[i];
        // After the warning an unknown parameter reads as 0, which GetBool turns into false.
        Warning?.Invoke($"Animator parameter '{name ?? id.ToString()}' does not exist.");
        return 0;
    }

    public override string ToString() => $"Animator ({controller.Layers.Count} layers)";
}
