namespace Quarn.Core;

/// <summary>Something below a <see cref="WatchfulParent"/> that wants to know when the parent goes.</summary>
public interface IWatchfulChild
{
    void OnParentDestroy();
}
