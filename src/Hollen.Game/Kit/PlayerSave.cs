using System.Globalization;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Saves and restores a character's position, facing and health in the preference store,
/// under the save key it was given when it was created.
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
        Vector3 p = character.Transform.Position;
        float yaw = Quat.ToEuler(character.Transform.Rotation).Y;
        World!.Prefs.SetString(key, string.Join(';', F(p.X), F(p.Y), F(p.Z), F(yaw), character.HP.ToString(CultureInfo.InvariantCulture)));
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
}
