using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Saves and restores a character's state in the preference store.</summary>
public class PlayerSave : Component
{
    public void InstantiateCharacter(CharacterSystem character, string saveKey)
    {
    }

    public void SavePlayer(CharacterSystem character)
    {
    }
}
