namespace Zorvan.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters set by code drive transitions between states on each layer,
/// clips advance with time and raise their events once per pass, and the layers blend by weight into one set of
/// channel values (<see cref="TryGetChannel"/>) that a rig or a material reads.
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
            parameterIndex[StringToHash(name)] = i;
            parameterNames[i] = name;
            parameterTypes[i] = type;
            parameterValues[i] = value;
        }
        layers = controller.Layers.Select(l => new LayerRuntime(l)).ToArray();
        foreach (var clip in controller.Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>())
            foreach (var channel in clip.Curves.Keys)
                channelIndex.TryAdd(channel, channelIndex.Count);
        channelNames = new string[channelIndex.Count];
        foreach (var (name, index) in channelIndex)
            channelNames[index] = name;
        pose = new float[channelNames.Length];
        layerPose = new float[channelNames.Length];
        layerTouched = new bool[channelNames.Length];
        Sample();
    }

    /// <summary>Stops time and transitions while false; values stay as they were.</summary>
    public bool Enabled { get; set; } = true;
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
        unchecked
        {
            var hash = 2166136261;
            foreach (var c in name)
            {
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
    public void SetTrigger(string name) => Set(StringToHash(name), 1, name);
    public void SetTrigger(int id) => Set(id, 1, null);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0, name);
    public void ResetTrigger(int id) => Set(id, 0, null);

    public bool HasParameter(int id) => parameterIndex.ContainsKey(id);

    public float GetLayerWeight(int layer) => layers[layer].Weight;
    public void SetLayerWeight(int layer, float weight) => layers[layer].Weight = Math.Clamp(weight, 0, 1);

    public bool IsInTransition(int layer) => layers[layer].Next != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = layers[layer];
        var length = l.Current?.Clip?.Length ?? 1;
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
        Sample();
    }

    public bool TryGetChannel(string channel, out float value)
    {
        if (channelIndex.TryGetValue(channel, out var index))
        {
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
            if (layer.Next == null)
                CheckTransitions(layer);
            Advance(layer.Current, ref layer.Time, dt);
            if (layer.Next != null)
            {
                Advance(layer.Next, ref layer.NextTime, dt);
                layer.FadeElapsed += deltaTime;
                if (layer.FadeElapsed >= layer.FadeDuration)
                {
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
        foreach (var transition in layer.Definition.AnyStateTransitions)
        {
            if (transition.Destination == layer.Current && !transition.CanTransitionToSelf)
                continue;
            if (TryFire(layer, transition))
                return;
        }
        foreach (var transition in layer.Current!.Transitions)
            if (TryFire(layer, transition))
                return;
    }

    private bool TryFire(LayerRuntime layer, AnimatorStateTransition transition)
    {
        if (transition.Conditions.Count == 0 && !transition.HasExitTime)
            return false;
        if (transition.HasExitTime)
        {
            var length = layer.Current!.Clip?.Length ?? 1;
            if (layer.Time / length < transition.ExitTime)
                return false;
        }
        foreach (var condition in transition.Conditions)
            if (!Holds(condition))
                return false;
        foreach (var condition in transition.Conditions)
            if (parameterIndex.TryGetValue(StringToHash(condition.Parameter), out var i) && parameterTypes[i] == AnimatorParameterType.Trigger)
                parameterValues[i] = 0;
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
        var before = time;
        var after = time + dt * state.Speed;
        time = after;
        var clip = state.Clip;
        if (clip == null || after <= before)
            return;
        if (!clip.Loop)
        {
            var end = MathF.Min(after, clip.Length);
            foreach (var e in clip.Events)
                if (e.Time >= before && (e.Time < end || e.Time == clip.Length && after >= clip.Length && before < clip.Length))
                    EventFired?.Invoke(e);
            return;
        }
        var firstCycle = (int)MathF.Floor(before / clip.Length);
        var lastCycle = (int)MathF.Floor(after / clip.Length);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in clip.Events)
            {
                var t = cycle * clip.Length + e.Time;
                if (t >= before && t < after)
                    EventFired?.Invoke(e);
            }
        }
    }

    private void Sample()
    {
        Array.Clear(pose);
        var first = true;
        foreach (var layer in layers)
        {
            if (layer.Current == null || (!first && layer.Weight <= 0))
                continue;
            Array.Clear(layerPose);
            Array.Clear(layerTouched);
            var fade = layer.Next == null ? 0 : Math.Clamp(layer.FadeElapsed / MathF.Max(layer.FadeDuration, 1e-6f), 0, 1);
            AddClip(layer.Current, layer.Time, 1 - fade);
            if (layer.Next != null)
                AddClip(layer.Next, layer.NextTime, fade);
            var weight = first ? 1 : layer.Weight;
            // Upper layers override only the channels their clips animate.
            for (var i = 0; i < pose.Length; i++)
                if (layerTouched[i])
                    pose[i] += (layerPose[i] - pose[i]) * weight;
            first = false;
        }
    }

    private void AddClip(AnimatorState state, float time, float weight)
    {
        if (state.Clip is not { } clip || weight <= 0)
            return;
        var t = clip.Loop ? time % clip.Length : MathF.Min(time, clip.Length);
        foreach (var (channel, curve) in clip.Curves)
        {
            var index = channelIndex[channel];
            layerPose[index] += curve.Evaluate(t) * weight;
            layerTouched[index] = true;
        }
    }

    private void Set(int id, float value, string? name)
    {
        if (parameterIndex.TryGetValue(id, out var i))
            parameterValues[i] = parameterTypes[i] == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
        else
            Warning?.Invoke($"Animator parameter '{name ?? id.ToString()}' does not exist.");
    }

    private float Get(int id, string? name)
    {
        if (parameterIndex.TryGetValue(id, out var i))
            return parameterValues[i];
        Warning?.Invoke($"Animator parameter '{name ?? id.ToString()}' does not exist.");
        return 0;
    }

    public override string ToString() => $"Animator ({controller.Layers.Count} layers)";
}
