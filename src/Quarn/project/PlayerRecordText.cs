using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;

namespace Project;

/// <summary>
/// Reads stored player-record text key by key, so one damaged key does not cost the others: a key of the wrong
/// JSON type (coins as 7.0 or "7") is reported and left out, the good keys are kept, missing keys take their
/// defaults and unknown keys are ignored. Text that is not a JSON object, or holds none of the record's keys
/// in a usable form, gives no record.
/// </summary>
public static class PlayerRecordText
{
    /// <summary>
    /// The record in <paramref name="text"/>, or null: with <paramref name="problem"/> null the text was empty (no record
    /// stored), otherwise why it is unusable. <paramref name="badKeys"/> gets the keys that were left out.
    /// </summary>
    public static PlayerTransaction? Read(string? text, List<string> badKeys, out string? problem)
    {
        badKeys.Clear();
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return ReadObject(text, badKeys, out problem);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            // Not JSON, a key twice, a value the serializer refuses: nothing in it can be trusted.
            problem = LogText.Escape(e.Message);
            badKeys.Clear();
            return null;
        }
    }

    private static PlayerTransaction? ReadObject(string text, List<string> badKeys, out string? problem)
    {
        problem = null;
        var root = JsonNode.Parse(text) as JsonObject;
        if (root == null)
        {
            problem = "it is not a JSON object";
            return null;
        }
        int good = 0;
        foreach (var (name, value) in root)
        {
            bool? ok = name switch
            {
                nameof(PlayerTransaction.currentStage) or nameof(PlayerTransaction.numberOfCoins) =>
                    value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int _),
                nameof(PlayerTransaction.noAds) or nameof(PlayerTransaction.noGuardMode) =>
                    value is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False,
                _ => null,
            };
            if (ok == true)
            {
                good++;
            }
            else if (ok == false)
            {
                badKeys.Add(name);
            }
        }
        if (good == 0)
        {
            problem = badKeys.Count > 0 ? $"none of its keys is readable ({string.Join(", ", badKeys)})" : "it holds none of the record's keys";
            badKeys.Clear();
            return null;
        }
        foreach (var name in badKeys)
        {
            root.Remove(name);
        }
        return JsonRecord.FromJson(root.ToJsonString(), PlayerRecordJson.Default.PlayerTransaction);
    }

    /// <summary>The record's keys that <paramref name="text"/> (a JSON object) does not hold at all.</summary>
    public static List<string> MissingKeys(string text)
    {
        var missing = new List<string>();
        JsonObject? root = null;
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
        }
        foreach (var name in new[] { nameof(PlayerTransaction.currentStage), nameof(PlayerTransaction.numberOfCoins), nameof(PlayerTransaction.noAds), nameof(PlayerTransaction.noGuardMode) })
        {
            if (root == null || !root.ContainsKey(name))
            {
                missing.Add(name);
            }
        }
        return missing;
    }

    /// <summary>Copies one field, named as in the stored text, from one record to another.</summary>
    public static void CopyKey(string name, PlayerTransaction from, PlayerTransaction to)
    {
        switch (name)
        {
            case nameof(PlayerTransaction.currentStage):
                to.currentStage = from.currentStage;
                break;
            case nameof(PlayerTransaction.numberOfCoins):
                to.numberOfCoins = from.numberOfCoins;
                break;
            case nameof(PlayerTransaction.noAds):
                to.noAds = from.noAds;
                break;
            case nameof(PlayerTransaction.noGuardMode):
                to.noGuardMode = from.noGuardMode;
                break;
        }
    }
}
