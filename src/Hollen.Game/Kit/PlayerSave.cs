using System.Globalization;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The save store: a character's position, facing and health in play, under the save key it was
/// given when it was created, and the player's stored characters (name and look) for the menus.
/// </summary>
public class PlayerSave : Component
{
    // By reference: a destroyed character must still be found to be forgotten.
    private readonly Dictionary<CharacterSystem, string> keys = new(ReferenceEqualityComparer.Instance);

    /// <summary>A character has just been created: remember its key and restore what was saved under it.</summary>
    public void InstantiateCharacter(CharacterSystem character, string saveKey)
    {
        if (character == null || string.IsNullOrEmpty(saveKey))
            return;
        ForgetDestroyed();
        keys[character] = saveKey;
        ApplyPlayerData(character, saveKey);
    }

    /// <summary>Puts the state saved under the key onto the character, then announces its health.</summary>
    public void ApplyPlayerData(CharacterSystem character, string saveKey)
    {
        if (character == null)
            return;
        string text = World!.Prefs.GetString(saveKey ?? "", "");
        if (text.Length > 0)
        {
            if (TryParse(text, out Vector3 position, out float yaw, out int hp))
            {
                character.Transform.Position = position;
                character.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
                character.HP = hp;
            }
            else
            {
                Log.Warning($"Saved character \"{saveKey}\" is unreadable; starting fresh");
            }
        }
        character.InitializeData();
    }

    /// <summary>Stores the character's state under its key (nothing for an unknown or dead character).</summary>
    public void SavePlayer(CharacterSystem character)
    {
        if (character == null || !keys.TryGetValue(character, out string? key))
            return;
        // A dead body's state is no start for the next life.
        if (!character.isAlive || character.HP <= 0)
            return;
        // Nor is a place in the air: a save taken on the way down past the level's edge would
        // start the next game in the void. The last place stood on is kept instead.
        CharacterMotor? motor = character.Motor;
        if (motor != null && motor.Enabled && !motor.grounded)
            return;
        Vector3 p = character.Transform.Position;
        float yaw = Quat.ToEuler(character.Transform.Rotation).Y;
        World!.Prefs.SetString(key, string.Join(';', F(p.X), F(p.Y), F(p.Z), F(yaw), character.HP.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A character has died: what was saved of it goes, so the next life starts at a spawn area
    /// with full health rather than where the last one was ending, nearly dead.
    /// </summary>
    public void ForgetPlayer(CharacterSystem character)
    {
        // By reference: a client's character is already destroyed when this is asked.
        if (character is null || !keys.TryGetValue(character, out string? key))
            return;
        World!.Prefs.DeleteKey(key);
    }

    /// <summary>The key a character was created with, or null.</summary>
    public string? SaveKeyOf(CharacterSystem character) =>
        character != null && keys.TryGetValue(character, out string? key) ? key : null;

    private void ForgetDestroyed()
    {
        List<CharacterSystem>? gone = null;
        foreach (CharacterSystem c in keys.Keys)
        {
            if (c == null)
                (gone ??= new()).Add(c!);
        }
        if (gone is not null)
        {
            foreach (CharacterSystem c in gone)
                keys.Remove(c);
        }
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static bool TryParse(string text, out Vector3 position, out float yaw, out int hp)
    {
        position = default;
        yaw = 0f;
        hp = 0;
        string[] parts = text.Split(';');
        if (parts.Length != 5)
            return false;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                return false;
        }
        if (!int.TryParse(parts[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out hp) || hp <= 0)
            return false;
        position = new Vector3(v[0], v[1], v[2]);
        yaw = v[3];
        return true;
    }

    // ---- stored characters ------------------------------------------------------------------

    public const string CharactersKey = "CHARACTERS";
    public const string NamePrefix = "CHARACTER_";
    public const string LookPrefix = "CharacterIndex_";

    /// <summary>The stored characters with a stored, non-empty name, in the order they were made.</summary>
    public CharacterSaveData[] LoadAllCharacters()
    {
        PreferenceStore prefs = World!.Prefs;
        var found = new List<CharacterSaveData>();
        foreach (string key in prefs.GetString(CharactersKey, "").Split(','))
        {
            if (key.Length == 0)
                continue;
            string name = prefs.GetString(NamePrefix + key, "");
            if (name.Length == 0)
                continue;
            found.Add(new CharacterSaveData { PlayerName = name, CharacterKey = key, CharacterIndex = prefs.GetInt(LookPrefix + key, 0) });
        }
        return found.ToArray();
    }

    /// <summary>Stores a new character under a fresh key; any name is accepted here (the menus check names).</summary>
    public CreateResult CreateCharacter(CharacterSaveData character)
    {
        if (character is null)
            return new CreateResult();
        PreferenceStore prefs = World!.Prefs;
        string key = GetUniqueID();
        if (prefs.HasKey(NamePrefix + key))
            return new CreateResult();
        prefs.SetString(NamePrefix + key, character.PlayerName ?? "");
        prefs.SetInt(LookPrefix + key, character.CharacterIndex);
        prefs.SetString(CharactersKey, prefs.GetString(CharactersKey, "") + "," + key);
        return new CreateResult { IsSuccess = true, CharacterKey = key };
    }

    /// <summary>Forgets a stored character: its entry in the list, its two keys and its play saves.</summary>
    public void RemoveCharacter(CharacterSaveData character)
    {
        if (character is null || string.IsNullOrEmpty(character.CharacterKey))
            return;
        World w = World!;
        PreferenceStore prefs = w.Prefs;
        string key = character.CharacterKey;
        string[] kept = prefs.GetString(CharactersKey, "").Split(',').Where(k => k.Length > 0 && k != key).ToArray();
        prefs.SetString(CharactersKey, kept.Length == 0 ? "" : "," + string.Join(',', kept));
        prefs.DeleteKey(NamePrefix + key);
        prefs.DeleteKey(LookPrefix + key);
        // Play saves are keyed by user id, level, character key and name (see the player manager).
        string marker = "_" + key + "_" + character.PlayerName;
        foreach (string k in prefs.Keys.Where(k => k.EndsWith(marker, StringComparison.Ordinal)).ToArray())
            prefs.DeleteKey(k);
    }

    /// <summary>A key no stored character uses yet.</summary>
    public string GetUniqueID()
    {
        PreferenceStore prefs = World!.Prefs;
        while (true)
        {
            string key = World.Random.Range(0, int.MaxValue).ToString("x8", CultureInfo.InvariantCulture);
            if (!prefs.HasKey(NamePrefix + key) && !prefs.HasKey(LookPrefix + key))
                return key;
        }
    }
}

/// <summary>One stored character: its display name, its store key and its look.</summary>
public sealed class CharacterSaveData
{
    public string PlayerName = "";
    public string CharacterKey = "";
    public int CharacterIndex;
}

/// <summary>What the save store answers when a character is made.</summary>
public sealed class CreateResult
{
    public bool IsSuccess;
    public string CharacterKey = "";
}
