using System;
using Kiln;
using Kiln.Prefs;
using Kiln.UI;

namespace Quarn.Core;

/// <summary>
/// Keeps the debug-menu button hidden until the hidden triggers are tapped in order for the required number of
/// passes; the same sequence closes it again. The state is remembered in the preference store.
/// </summary>
public class DebugMenuUnlocker : Behaviour
{
    public static string debuggerModeKey = "debuggerMode";

    /// <summary>The string stored while the debug mode is open.</summary>
    public static string MarkerString = "quarnsdk";

    /// <summary>Complete passes over the triggers that flip the debug mode.</summary>
    public int requiredPasses = 3;

    public Button[] triggers = Array.Empty<Button>();
    public Button? button;
    private int triggerIndex;
    private int count;
    [RuntimeOnly] public SimpleSubject action = new();

    public static bool IsOpen
    {
        get => PreferenceStore.GetString(debuggerModeKey, "") == MarkerString;
        set => PreferenceStore.SetString(debuggerModeKey, value ? MarkerString : "");
    }

    public int TriggerIndex => triggerIndex;

    public int Count => count;

    public override void Awake()
    {
        for (int i = 0; i < triggers.Length; i++)
        {
            int index = i;
            triggers[i]?.onClick.AddListener(() => OnTrigger(index));
        }
        ComponentExtensions.SetActive(button, false);
        button?.onClick.AddListener(action.OnNext);
        if (IsOpen)
        {
            ComponentExtensions.SetActive(button, true);
        }
    }

    public SimpleSubject OnClickAsSimpleSubject() => action;

    public void OnTrigger(int index)
    {
        if (index != triggerIndex)
        {
            count = 0;
            return;
        }
        triggerIndex++;
        if (triggerIndex < triggers.Length)
        {
            return;
        }
        triggerIndex = 0;
        count++;
        if (count < requiredPasses)
        {
            return;
        }
        count = 0;
        IsOpen = !IsOpen;
        ComponentExtensions.SetActive(button, IsOpen);
    }
}
