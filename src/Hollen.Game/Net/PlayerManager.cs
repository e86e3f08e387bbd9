using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Puts the local player's character into the level and looks after it.</summary>
public class PlayerManager : Component
{
    public CharacterSystem? playingCharacter;
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    public bool ManualSpawn;
    public bool DisabledSpawn;
}
