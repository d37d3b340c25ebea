using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>Tells every active <see cref="IWatchfulChild"/> below it that it is being destroyed.</summary>
public class WatchfulParent : Behaviour
{
    public override void OnDestroy()
    {
        var children = new List<IWatchfulChild>();
        GetComponentsInChildren(false, children);
        foreach (var c in children)
        {
            c.OnParentDestroy();
        }
    }
}
