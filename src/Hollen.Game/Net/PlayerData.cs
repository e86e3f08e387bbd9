namespace Hollen.Game;

/// <summary>One player of the session as the players list knows them.</summary>
public sealed class PlayerData
{
    public string ID = "";
    public int Score;
    public string Team = "";
    public int Dead;
    public string Name = "";
    public bool IsConnected;
    public string GameKey = "";
    public float ConnectedTime;
    public float Delay;
}
