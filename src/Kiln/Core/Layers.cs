using System;

namespace Kiln;

/// <summary>The 32 named layers; physics and cameras filter by layer masks.</summary>
public static class Layers
{
    // The current engine's names: it starts with the built-in ones, and its content names the rest.
    private static readonly EngineLocal<string[]> Slot = new(static () => Fill(new string[32]));

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>Back to the built-in names only.</summary>
    public static void ResetNames() => Fill(Slot.Value);

    private static string[] Fill(string[] names)
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    public static void SetName(int layer, string name)
    {
        if (layer < 0 || layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        }
        Slot.Value[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        var names = Slot.Value;
        for (int i = 0; i < 32; i++)
        {
            if (names[i] == name && name.Length > 0)
            {
                return i;
            }
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Slot.Value[layer] : "";

    /// <summary>A mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }
        return mask;
    }

    public const int AllLayers = ~0;
}
