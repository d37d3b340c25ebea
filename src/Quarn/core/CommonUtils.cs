/*
 * Guards widget, animator and particle calls with an existence check, so that screens need not
 * repeat it. The widget methods act on a single object. The animator list methods filter each
 * entry through Live, HasController and HasParameter, or the three combined in Settable, except
 * PlayAtTime, which also reaches inactive animators. Nothing is stored here: a skipped entry is
 * not retried later, so a value meant for an inactive animator has to be sent again once it is
 * active.
 */
using System;
using System.Collections.Generic;
using Kiln;
using Kiln.UI;

/// <summary>
/// Binding and reading widgets, and driving lists of animators and particle systems, safely: absent or destroyed
/// objects are skipped. An animator "has a controller" when it has at least one state. The list operations return
/// the list they were given so that calls chain.
/// </summary>
public static class CommonUtils
{
    /// <summary>Replaces every click listener of the button by one that calls <paramref name="action"/>.</summary>
    public static void OnButtonClick(Button? button, Action action)
    {
        if (!button.Exists())
        {
            return;
        }
        // Clearing first keeps repeated binding from stacking: after two calls, a click runs only
        // the second action. Listeners added by other code go as well.
        button!.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    /// <summary>
    /// Binds as OnButtonClick does, dropping earlier listeners; the action receives the toggle's
    /// value.
    /// </summary>
    public static void OnToggleChange(Toggle? toggle, Action<bool> action)
    {
        if (!toggle.Exists())
        {
            return;
        }
        toggle!.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener(action);
    }

    public static void OnSliderChange(Slider? slider, Action<float> action)
    {
        if (!slider.Exists())
        {
            return;
        }
        slider!.onValueChanged.RemoveAllListeners();
        slider.onValueChanged.AddListener(action);
    }

    /// <summary>
    /// An absent toggle reads as off, so the caller can't tell the two apart.
    /// </summary>
    public static bool GetToggle(Toggle? toggle) => toggle.Exists() && toggle!.isOn;

    public static void SetToggle(Toggle? toggle, bool isOn)
    {
        if (toggle.Exists())
        {
            toggle!.isOn = isOn;
        }
    }

    public static void SetSlider(Slider? slider, float val)
    {
        if (slider.Exists())
        {
            slider!.value = val;
        }
    }

    /// <summary>
    /// An absent slider reads as 0, the same as one standing at 0.
    /// </summary>
    public static float GetSlider(Slider? slider) => slider.Exists() ? slider!.value : 0f;

    public static void SetColor(Image? img, Color color)
    {
        if (img.Exists())
        {
            img!.color = color;
        }
    }

    /// <summary>Sets the colour a canvas element is drawn with (any graphic: image, raw image, text).</summary>
    public static void ChangeColor(Graphic? canvasRenderer, Color color)
    {
        if (canvasRenderer.Exists())
        {
            canvasRenderer!.color = color;
        }
    }

    /// <summary>
    /// Compares names only, case included, and not the parameter's kind. The animator must exist;
    /// Settable makes sure of that before calling.
    /// </summary>
    public static bool HasParameter(Animator animator, string paramName)
    {
        foreach (var p in animator.parameters)
        {
            if (string.Equals(p.name, paramName, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// An animator under an inactive parent doesn't count as live, even when its own object is
    /// switched on.
    /// </summary>
    private static bool Live(Animator? a) => a.Exists() && a!.sceneObject.activeInHierarchy && a.enabled;

    private static bool HasController(Animator a) => a.states.Count > 0;

    /// <summary>
    /// The order matters: Live rules out null and destroyed animators before the next two checks
    /// read from them.
    /// </summary>
    private static bool Settable(Animator? a, string key) => Live(a) && HasController(a!) && HasParameter(a!, key);

    /// <summary>
    /// Animators lacking the parameter are passed over, so one call can serve a mixed list in which
    /// only some know the key.
    /// </summary>
    public static List<Animator> SetBool(this List<Animator> source, string key, bool result)
    {
        foreach (var a in source)
        {
            if (Settable(a, key))
            {
                a.SetBool(key, result);
            }
        }
        return source;
    }

    /// <summary>
    /// A trigger sent while an animator is inactive is dropped, not queued.
    /// </summary>
    public static List<Animator> SetTrigger(this List<Animator> source, string key)
    {
        foreach (var a in source)
        {
            if (Settable(a, key))
            {
                a.SetTrigger(key);
            }
        }
        return source;
    }

    public static List<Animator> ResetTrigger(this List<Animator> source, string key)
    {
        foreach (var a in source)
        {
            if (Settable(a, key))
            {
                a.ResetTrigger(key);
            }
        }
        return source;
    }

    public static List<Animator> SetFloat(this List<Animator> source, string key, float value)
    {
        foreach (var a in source)
        {
            if (Settable(a, key))
            {
                a.SetFloat(key, value);
            }
        }
        return source;
    }

    /// <summary>
    /// Speed belongs to the animator and not to a parameter, so being live is enough and no state
    /// or key is looked for.
    /// </summary>
    public static List<Animator> SetSpeed(this List<Animator> source, float speed)
    {
        foreach (var a in source)
        {
            if (Live(a))
            {
                a.speed = speed;
            }
        }
        return source;
    }

    /// <summary>
    /// The time is written as it comes, on the scale of the state's length, unlike the 0 to 1
    /// fraction that PlayAtTime takes.
    /// </summary>
    public static List<Animator> PlayBackTime(this List<Animator> source, float time)
    {
        foreach (var a in source)
        {
            if (Live(a))
            {
                a.playbackTime = time;
            }
        }
        return source;
    }

    /// <summary>Plays <paramref name="stateName"/> from the normalised time <paramref name="time"/> (0 start, 1 end), active or not.</summary>
    public static List<Animator> PlayAtTime(this List<Animator> source, string stateName, float time)
    {
        foreach (var a in source)
        {
            // Live is left out on purpose here, so a pose can be set on an animator that is still
            // hidden.
            if (!a.Exists() || !HasController(a))
            {
                continue;
            }
            a.Play(stateName);
            // Only when the requested state is now current may the time be moved; otherwise an
            // unmatched name would shift the playback of some other state.
            if (a.currentStateName == stateName)
            {
                foreach (var s in a.states)
                {
                    if (s.name == stateName)
                    {
                        // Turns the fraction into the state's own time: 0.25 of a state of length
                        // 2 gives 0.5.
                        a.playbackTime = time * s.length;
                        break;
                    }
                }
            }
        }
        return source;
    }

    public static List<ParticleSystem> SetPause(this List<ParticleSystem> source, bool isPause)
    {
        foreach (var p in source)
        {
            // Binds to the single-system overload below, which tolerates null and destroyed
            // entries.
            SetPause(p, isPause);
        }
        return source;
    }

    /// <summary>Pauses a particle system and its children, or plays them; nothing for a destroyed one.</summary>
    public static void SetPause(ParticleSystem? p, bool isPause)
    {
        if (!p.Exists())
        {
            return;
        }
        if (isPause)
        {
            p!.Pause(true);
        }
        else
        {
            p!.Play(true);
        }
    }
}
