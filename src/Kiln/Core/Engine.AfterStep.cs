using System;
using System.Collections.Generic;

namespace Kiln;

public sealed partial class Engine
{
    // Work a contact asked for that must not run inside the step (deciding a stage, saving, changing screen).
    private readonly List<Action> afterStep = new(4);
    private readonly List<Action> afterStepBatch = new(4);

    /// <summary>
    /// Runs <paramref name="action"/> once the fixed step under way is over: after its physics step has delivered
    /// every collision and trigger, before the next step (or <c>Update</c>). Outside a fixed step it runs at once.
    /// What a callback queues here runs in the order it was queued; one that throws is logged and the rest still run.
    /// </summary>
    public void AfterStep(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Clock.inFixedStep)
        {
            afterStep.Add(action);
            return;
        }
        action();
    }

    /// <summary>True while the queue of <see cref="AfterStep"/> is being run (the step itself is over).</summary>
    public bool InAfterStep { get; private set; }

    private void RunAfterStep()
    {
        // What runs here may queue more (outside a step it runs at once), so the queue is swapped out while it runs.
        while (afterStep.Count > 0)
        {
            afterStepBatch.AddRange(afterStep);
            afterStep.Clear();
            InAfterStep = true;
            try
            {
                for (int i = 0; i < afterStepBatch.Count; i++)
                {
                    try
                    {
                        afterStepBatch[i]();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, "after the fixed step");
                    }
                }
            }
            finally
            {
                InAfterStep = false;
                afterStepBatch.Clear();
            }
        }
    }
}
