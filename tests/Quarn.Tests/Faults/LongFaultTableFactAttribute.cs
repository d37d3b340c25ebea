using Xunit;

namespace Quarn.Tests.Faults;

/// <summary>A test that runs only when the long fault table was asked for (.ci/faults); skipped otherwise.</summary>
public sealed class LongFaultTableFactAttribute : FactAttribute
{
    public LongFaultTableFactAttribute()
    {
        if (!FaultTable.FullRequested)
        {
            Skip = $"the long table runs through .ci/faults ({FaultTable.Variable}=full)";
        }
    }
}
