/*
 * Walks the static fields of the engine's and the game's assemblies by reflection and fails for
 * those that can hold state and have no entry in the table. A field counts when it can be assigned
 * again, or when it is readonly and HoldsState finds that its declared type can change inside.
 * PropertyName turns a backing field into its property's name, so that the lookup key matches the
 * way the table is written. The check runs one way: an entry that no longer matches a field isn't
 * reported.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kiln;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>
/// State of the engine and the game lives in engine slots, so a new engine is a fresh world. A plain static that
/// holds state would carry one run's leftovers into the next (a test into the next test): every static field that
/// can change, or holds a collection or an object of ours, is either below with the reason it is process-wide or
/// a failure here.
/// </summary>
public class StaticStateTests
{
    // "Type.field" (an auto-property by its property name) and why it may outlive an engine.
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Kiln.EngineLocals.slotCount"] = "the slots of the process, numbered once",
        ["Kiln.EngineLocals.Detached"] = "where slots live before the first engine",
        ["Kiln.EngineLocals.Active"] = "the newest engine's slot set, and with it which engine is current",
        ["Kiln.Application.quitBeforeFirstEngine"] = "a quit asked for before the first engine exists is that engine's",
        ["Kiln.Log.file"] = "one log file per process",
        ["Kiln.Log.filePath"] = "one log file per process",
        ["Kiln.Log.fileBytes"] = "one log file per process",
        ["Kiln.Log.Capture"] = "the host's choice for the process's log",
        ["Kiln.Log.ToStderr"] = "the host's choice for the process's log",
        ["Kiln.Log.StderrLevel"] = "the host's choice for the process's log",
        ["Kiln.Log.MinimumLevel"] = "the host's choice for the process's log",
        ["Kiln.Log.LineWritten"] = "tools that watch the process's log",
        ["Kiln.Log.ErrorCount"] = "the process's count, read as a difference",
        ["Kiln.Log.WarningCount"] = "the process's count, read as a difference",
        ["Kiln.TypeRegistry.byName"] = "the types of the process",
        ["Kiln.TypeRegistry.Registered"] = "the types of the process",
        ["Kiln.TypeRegistry.Factories"] = "the types of the process",
        ["Kiln.ComponentTypeInfo.Cache"] = "reflection over the process's types",
        ["Kiln.SerializedFields.Cache"] = "reflection over the process's types",
        ["Kiln.SerializedFields.Properties"] = "reflection over the process's types",
        ["Kiln.SerializedFields.Ranges"] = "reflection over the process's types",
        ["Kiln.SerializedFields.Required"] = "reflection over the process's types",
        ["Kiln.FieldCopier.Records"] = "reflection over the process's types",
        ["Kiln.FieldCopier.CopierParameters"] = "a fixed list of types",
        ["Kiln.FieldCopier.Pending"] = "the process's queue of its types' copiers to compile",
        ["Kiln.FieldCopier.draining"] = "the process's queue of its types' copiers to compile",
        ["Kiln.PropertySetters.Cache"] = "reflection over the process's types",
        ["Project.PlayerRecordJson.Default"] = "the player record's JSON reader, written out at build time",
        ["Kiln.Cloner.contexts"] = "per-thread scratch of one clone",
        ["Kiln.Lifecycle.scratch"] = "per-thread scratch of one call",
        ["Kiln.Lifecycle.dying"] = "per-thread scratch of one call",
        ["Kiln.Lookup+Scratch`1.list"] = "per-thread scratch of one search",
        ["Kiln.Wait.Scaled"] = "waits that hold only their length",
        ["Kiln.Wait.Real"] = "waits that hold only their length",
        ["Kiln.TemplateReader.ObjectKeys"] = "a fixed set of names",
        ["Kiln.Transform.NoChildren"] = "the empty child list every leaf reads; nothing writes to it",
        ["Kiln.UI.TextMetrics.Regular"] = "fixed font metrics",
        ["Kiln.UI.TextMetrics.Bold"] = "fixed font metrics",
        ["Kiln.Prefs.PrefsFormat.CheckProperty"] = "a fixed byte string",
        ["Kiln.Prefs.Sha256.K"] = "the hash's fixed constants",
        ["Kiln.Prefs.PrefsFormat.buffer"] = "per-thread scratch of one save",
        ["Kiln.Prefs.PrefsFormat.writer"] = "per-thread scratch of one save",
        ["Kiln.UI.UiShapes.Outlines"] = "shapes the game registers once for the process",
        ["Kiln.EngineTimeProvider.Scaled"] = "R3's process-wide default clock; its timers live in the engine",
        ["Kiln.EngineTimeProvider.Realtime"] = "R3's process-wide clock; its timers live in the engine",
        ["Kiln.EngineFrameProvider.Update"] = "R3's process-wide frame source; its items live in the engine",
        ["MyExtension+ThreadSafeRandom.Local"] = "a per-thread generator seeded from entropy",
        ["Quarn.QuarnGame.FirstFrameTemplates"] = "a fixed list of resource paths",
        ["Quarn.ContentCheck.Templates"] = "a fixed list of resource paths and types",
        ["Quarn.ContentCheck.SceneNeeds"] = "a fixed list of scene names and types",
        ["Quarn.Core.DebugMenuUnlocker.debuggerModeKey"] = "a name the game's design gives as a field",
        ["Quarn.Core.DebugMenuUnlocker.MarkerString"] = "a name the game's design gives as a field",
        ["Quarn.QuarnGame.App"] = "the game's fixed identity",
    };

    /// <summary>
    /// Only metadata is read, not the fields' values, so a field is judged by its declared type and
    /// not by what it holds at the time.
    /// </summary>
    [Fact]
    public void EveryStaticThatHoldsStateIsProcessWideOnPurpose()
    {
        // Collected rather than asserted one by one, so a single run names every field that needs
        // a slot or an entry.
        var unexplained = new List<string>();
        foreach (var asm in new[] { typeof(Engine).Assembly, QuarnGame.Assembly })
        {
            foreach (var type in asm.GetTypes())
            {
                // Lambda caches of the compiler hold only delegates of code.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    // The test is on the type alone. Backing fields of auto-properties are
                    // compiler-generated as well, but they sit in ordinary types and are still
                    // checked.
                    continue;
                }
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants can't change, and a readonly field passes when its type holds no
                    // state. A field that isn't readonly goes on whatever its type: a static int
                    // needs an entry, a static readonly int doesn't.
                    if (f.IsLiteral || (f.IsInitOnly && !HoldsState(f.FieldType)))
                    {
                        continue;
                    }
                    // FullName joins a nested type with "+" and marks type parameters with a
                    // backtick and their number, which is why a key reads
                    // "Kiln.Lookup+Scratch`1.list". Keys in the table must use the same form.
                    var name = (type.FullName ?? type.Name) + "." + PropertyName(f.Name);
                    // Only the key counts; the reason is there for the reader. Renaming a type or
                    // a field therefore breaks the match, and the field shows up here under its
                    // new name.
                    if (!ProcessWide.ContainsKey(name))
                    {
                        unexplained.Add(name);
                    }
                }
            }
        }
        Assert.True(unexplained.Count == 0,
            "State in plain statics outlives the engine: keep it in an EngineLocal or EngineValue slot, or, when it is "
            + "process-wide by nature, list it here and in ARCHITECTURE.md (\"Static state\") with the reason: "
            + string.Join(", ", unexplained));
    }

    // A readonly field holds state when what it points at can change: a collection, an array, an object of ours.
    private static bool HoldsState(Type t)
    {
        // Readonly protects the reference, not the elements, so even a table that nothing writes
        // to needs an entry.
        if (t.IsArray)
        {
            return true;
        }
        // The "or" belongs to the pattern, so this reads as generic and in one of the two
        // namespaces. Interfaces declared there count too: a readonly IReadOnlyList field is taken
        // as state.
        if (t.IsGenericType && t.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent")
        {
            return true;
        }
        // The same two assemblies the test walks; a third one added there has to be added here
        // too, or its classes would pass as foreign types.
        bool ours = t.Assembly == typeof(Engine).Assembly || t.Assembly == QuarnGame.Assembly;
        // A readonly field of a value type holds the value itself and can't be assigned again.
        // Classes from other assemblies, such as string, pass as well unless they were caught as
        // arrays or collections above.
        if (!ours || t.IsValueType || t.IsEnum)
        {
            return false;
        }
        // A field has a closed type such as EngineLocal<int>, which never equals the open
        // EngineLocal<>, so the definition is taken before comparing.
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        // The two slot types are exempt because their contents live in the engine, not in the
        // static. The match is exact: a class derived from one of them would count as state, like
        // any other class of ours.
        return def != typeof(EngineLocal<>) && def != typeof(EngineValue<>);
    }

    // "<Name>k__BackingField" is the auto-property Name.
    private static string PropertyName(string field) =>
        field.StartsWith('<') && field.EndsWith(">k__BackingField", StringComparison.Ordinal) ? field[1..field.IndexOf('>', StringComparison.Ordinal)] : field;
}
