namespace Hollen.Game;

/// <summary>
/// What the session manager needs from the hosting side of a network session. The hosting
/// component implements it; until it does, the session manager skips those steps.
/// </summary>
public interface IServerSide
{
    /// <summary>Opens the host (and registers it with the master server).</summary>
    void StartServer();

    /// <summary>Closes the host.</summary>
    void KillServer();

    /// <summary>The host's level has loaded: joining clients are told it is ready.</summary>
    bool isActive { get; set; }

    /// <summary>The game type the host lists itself under at the master server.</summary>
    string ServerName { get; }

    bool LanOnly { get; }

    string IPServer { get; }
}

/// <summary>What the session manager needs from the joining side of a network session.</summary>
public interface IClientSide
{
    void AttemptConnectToServer();

    /// <summary>Forgets the host the player picked in the lobby.</summary>
    void ClearServerSelected();
}
