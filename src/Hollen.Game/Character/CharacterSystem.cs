using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The kit's character: identity, movement and pose mirroring.</summary>
public class CharacterSystem : DamageManager
{
    public string CharacterKey = "";

    public void ReceivePlayerInfo(string id, string team, string characterKey, string userName, string userID)
    {
        CharacterKey = characterKey;
        Team = team;
        ID = id;
        UserID = userID;
        UserName = userName;
    }
}
