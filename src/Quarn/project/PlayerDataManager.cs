using System;
using System.Text.Json;
using Kiln;
using Kiln.Prefs;
using Quarn.Core;

namespace Project;

/// <summary>
/// Owns the live player record and loads, saves and deletes it under its key.
/// A stored text that is not a readable record is kept aside under "&lt;key&gt;.corrupt" with one warning,
/// and play goes on from the defaults, saved at once. Missing keys take their defaults; extra keys are ignored.
/// </summary>
public abstract class PlayerDataManager
{
    private readonly SimpleSubject onSave;
    public PlayerTransaction data = new();

    protected PlayerDataManager()
    {
        onSave = new SimpleSubject();
        Load();
    }

    public SimpleSubject OnSave => onSave;

    public abstract string GetSaveKey();

    public void Load()
    {
        string key = GetSaveKey();
        string text = PreferenceStoreUtil.GetString(key, "");
        PlayerTransaction? record = null;
        string? problem = Validate(text);
        if (problem == null)
        {
            try
            {
                record = JsonRecord.FromJson<PlayerTransaction>(text);
            }
            catch (FormatException e)
            {
                problem = e.Message;
            }
        }
        if (problem != null)
        {
            // Keep the damaged text for inspection; the player continues from a fresh record.
            PreferenceStore.SetString(key + ".corrupt", text);
            Log.Warning($"Saved player data under \"{key}\" is unreadable ({problem}); kept it under \"{key}.corrupt\" and started from defaults");
            record = null;
        }
        if (record == null)
        {
            data = new PlayerTransaction();
            Save();
        }
        else
        {
            data = record;
        }
        onSave.OnNext();
    }

    /// <summary>Null when the text is empty or an object whose known keys have the right JSON types.</summary>
    private static string? Validate(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return $"expected a JSON object, found {root.ValueKind}";
            }
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(PlayerTransaction.currentStage):
                    case nameof(PlayerTransaction.numberOfCoins):
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out _))
                        {
                            return $"\"{p.Name}\" is not a whole number";
                        }
                        break;
                    case nameof(PlayerTransaction.noAds):
                    case nameof(PlayerTransaction.noGuardMode):
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            return $"\"{p.Name}\" is not true or false";
                        }
                        break;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    public void Save()
    {
        PreferenceStore.SetString(GetSaveKey(), JsonRecord.ToJson(data));
        onSave.OnNext();
    }

    public void Delete()
    {
        PreferenceStore.DeleteKey(GetSaveKey());
        Load();
    }
}
