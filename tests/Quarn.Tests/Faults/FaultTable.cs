using System;
using System.Collections.Generic;
using System.Linq;

namespace Quarn.Tests.Faults;

/// <summary>
/// The whole fault-injection table: the data-folder cases and the content cases. Each source yields its cases
/// for the quick table (marked <see cref="FaultCase.Fast"/>) and the long one; names are unique.
/// </summary>
public static class FaultTable
{
    /// <summary>The long table runs when this environment variable is "full" (.ci/faults sets it).</summary>
    public const string Variable = "QUARN_FAULT_TABLE";

    public static bool FullRequested => Environment.GetEnvironmentVariable(Variable) == "full";

    public static IReadOnlyList<FaultCase> All(bool full) => DataFolderFaults.Cases(full).Concat(ContentFaults.Cases(full)).Concat(ContentHalfFaults.Cases(full)).ToList();

    public static FaultCase Find(string name) => All(true).Concat(All(false)).First(c => c.Name == name);
}
