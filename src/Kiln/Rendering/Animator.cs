/*
 * Plays simple transform animations chosen by a state machine. The serializable classes are plain
 * data that refer to each other by name, so a renamed state or parameter must also be renamed in
 * the transitions. On first use the animator copies its parameters into dictionaries and picks a
 * start state; the setters then only store values. Advance moves the time on, lets at most one
 * transition switch the state, and hands over to Apply, which writes the tracks to the transform.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>
/// Apply treats LocalEulerAngles as its default branch, so a new member would be written as angles
/// until it gets its own case.
/// </summary>
public enum AnimatorProperty
{
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
}

public enum AnimatorCondition
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Float;
    /// <summary>
    /// Only the default matching the type is read; a trigger starts at 0 whatever these hold.
    /// </summary>
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>Moves one transform property from one value to another over a state's length.</summary>
[Serializable]
public sealed class AnimatorTrack
{
    public AnimatorProperty property = AnimatorProperty.LocalScale;
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;
}

[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>
    /// Seconds. At zero or less the state never wraps, its normalizedTime stays 0 and Apply uses
    /// the end of the tracks.
    /// </summary>
    public float length = 1f;
    public bool loop = true;

    /// <summary>Moves to and back, looking smooth when looped.</summary>
    public bool pingPong;

    public List<AnimatorTrack> tracks = new();
}

[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>State name, or "Any" for every state.</summary>
    public string from = "Any";
    /// <summary>
    /// If no state has this name, the transition is skipped silently and the ones after it are
    /// still tried.
    /// </summary>
    public string to = "";
    /// <summary>
    /// When empty, the transition can pass only through hasExitTime.
    /// </summary>
    public string parameter = "";
    public AnimatorCondition condition = AnimatorCondition.If;
    public float threshold;

    /// <summary>Only after the current state played once to its end.</summary>
    public bool hasExitTime;
}

/// <summary>
/// Named parameters and a small state machine whose states drive transform properties.
/// Advanced by the engine every frame (headless too) with <see cref="speed"/> on scaled time.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public string defaultState = "";
    public float speed = 1f;

    /// <summary>
    /// Current values of all parameter types, with bools and triggers as 0 or 1. Integers are exact
    /// only up to 16,777,216, the limit of a float's whole-number precision.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameterType> types = new(StringComparer.Ordinal);
    private AnimatorState? state;
    private bool initialised;
    /// <summary>
    /// True only if the latest Advance wrapped a looping state; Passes reads it as "played once to
    /// its end".
    /// </summary>
    private bool wrapped;

    /// <summary>Seconds into the current state (before looping wraps it).</summary>
    public float playbackTime { get; set; }

    public string currentStateName => state?.name ?? "";

    /// <summary>0..1 through the current state; above 1 once a non-looping state has ended.</summary>
    public float normalizedTime => state == null || state.length <= 0 ? 0f : playbackTime / state.length;

    public override void Awake() => Initialise();

    public override void OnEnable() => RenderingModule.Instance.animators.Add(this);

    public override void OnDisable() => RenderingModule.Instance.animators.Remove(this);

    /// <summary>
    /// Runs once, from whichever entry point comes first, so parameters can be set before Awake.
    /// Later edits to the parameters list have no effect, while states and transitions are read
    /// live. With duplicate parameter names the last one wins.
    /// </summary>
    private void Initialise()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        foreach (var p in parameters)
        {
            types[p.name] = p.type;
            floats[p.name] = p.type switch
            {
                AnimatorParameterType.Float => p.defaultFloat,
                AnimatorParameterType.Int => p.defaultInt,
                AnimatorParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        state = FindState(defaultState) ?? (states.Count > 0 ? states[0] : null);
    }

    public bool HasParameter(string name)
    {
        Initialise();
        return types.ContainsKey(name);
    }

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f || Get(name, AnimatorParameterType.Trigger) != 0f;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        Initialise();
        if (!types.TryGetValue(name, out var t))
        {
            Log.Warning($"Animator on \"{this.name}\": parameter \"{name}\" does not exist");
            return;
        }
        // Bool and Trigger may be written through each other's setters; any other mismatch, such
        // as SetInteger on a Float, is refused with a warning.
        if (t != type && !(t == AnimatorParameterType.Trigger && type == AnimatorParameterType.Bool) && !(t == AnimatorParameterType.Bool && type == AnimatorParameterType.Trigger))
        {
            Log.Warning($"Animator on \"{this.name}\": parameter \"{name}\" is a {t}, not a {type}");
            return;
        }
        floats[name] = value;
    }

    /// <summary>
    /// Reads do not warn: an unknown name or a wrong type gives 0. Asking for Bool or Trigger
    /// accepts every stored type, so GetBool on a Float holding 0.5 is true.
    /// </summary>
    private float Get(string name, AnimatorParameterType type)
    {
        Initialise();
        return types.TryGetValue(name, out var t) && (t == type || type == AnimatorParameterType.Bool || type == AnimatorParameterType.Trigger) ? floats[name] : 0f;
    }

    /// <summary>Jumps to a state from its start.</summary>
    public void Play(string stateName)
    {
        Initialise();
        var s = FindState(stateName);
        if (s == null)
        {
            Log.Warning($"Animator on \"{name}\": no state \"{stateName}\"");
            return;
        }
        state = s;
        playbackTime = 0f;
        // Shows the first pose now instead of at the next Advance.
        Apply();
    }

    private AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>One frame of the state machine: transitions, then time, then the tracks.</summary>
    public void Advance(float dt)
    {
        Initialise();
        if (state == null)
        {
            return;
        }
        playbackTime += dt * speed;
        wrapped = false;
        if (state.loop && state.length > 0 && playbackTime >= state.length)
        {
            // Keeps the overshoot so loops do not drift: with length 1, a time of 1.05 becomes
            // 0.05.
            playbackTime %= state.length;
            wrapped = true;
        }
        // List order is priority: the first transition that passes and has an existing target
        // wins.
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            if (tr.from != "Any" && tr.from != state.name)
            {
                continue;
            }
            bool trigger = types.TryGetValue(tr.parameter, out var pt) && pt == AnimatorParameterType.Trigger;
            // An any-state transition into the current state would restart it every frame unless a trigger fires it.
            if (tr.from == "Any" && tr.to == state.name && !trigger)
            {
                continue;
            }
            if (!Passes(tr))
            {
                continue;
            }
            var next = FindState(tr.to);
            if (next == null)
            {
                continue;
            }
            // The trigger is used up only once the target is found, so a transition to a missing
            // state leaves it set.
            if (trigger)
            {
                floats[tr.parameter] = 0f;
            }
            state = next;
            playbackTime = 0f;
            break;
        }
        Apply();
    }

    private bool Passes(AnimatorTransition tr)
    {
        // A looping state can leave only in the frame it wraps, so a condition met mid-loop waits
        // for the next wrap. A non-looping one can leave in any frame after its end, because its
        // time keeps growing.
        if (tr.hasExitTime && !(wrapped || (state != null && !state.loop && normalizedTime >= 1f)))
        {
            return false;
        }
        if (tr.parameter.Length == 0)
        {
            return tr.hasExitTime;
        }
        // An unknown parameter fails every condition, even IfNot and NotEqual.
        if (!floats.TryGetValue(tr.parameter, out var v))
        {
            return false;
        }
        return tr.condition switch
        {
            AnimatorCondition.If => v != 0f,
            AnimatorCondition.IfNot => v == 0f,
            AnimatorCondition.Greater => v > tr.threshold,
            AnimatorCondition.Less => v < tr.threshold,
            AnimatorCondition.Equals => MathF.Abs(v - tr.threshold) < 1e-4f,
            _ => MathF.Abs(v - tr.threshold) >= 1e-4f,
        };
    }

    private void Apply()
    {
        if (state == null || state.tracks.Count == 0)
        {
            return;
        }
        // The clamp holds a finished non-looping state on its last pose.
        float u = state.length > 0 ? Math.Clamp(playbackTime / state.length, 0f, 1f) : 1f;
        if (state.pingPong)
        {
            // Folds the time: 0.25 gives 0.5, 0.5 gives 1, 0.75 gives 0.5 and 1 gives 0, so a
            // non-looping state ends back at its from values.
            u = u < 0.5f ? u * 2f : (1f - u) * 2f;
        }
        var t = transform;
        foreach (var track in state.tracks)
        {
            // Each axis is interpolated separately, so angles from 0 to 350 sweep through 350
            // degrees, not 10 backwards. Properties without a track keep what an earlier state
            // left.
            var v = Vector3.Lerp(track.from, track.to, u);
            switch (track.property)
            {
                case AnimatorProperty.LocalPosition:
                    t.localPosition = v;
                    break;
                case AnimatorProperty.LocalScale:
                    t.localScale = v;
                    break;
                default:
                    t.localEulerAngles = v;
                    break;
            }
        }
    }
}
