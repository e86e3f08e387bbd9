using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// Puts the local player's character into the level and looks after it: spawn requests (to the
/// host when joined), creating the character at a spawn area, its identity and save, finding
/// it, periodic saves, and the spectator camera while there is no character.
/// </summary>
public class PlayerManager : Component
{
    public GuiSkin? skin;
    public CharacterSystem? playingCharacter;
    /// <summary>
    /// Seconds of world time between periodic saves; 0 saves on every frame.
    /// </summary>
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    public bool ManualSpawn;
    /// <summary>
    /// Stops the automatic requests in OnGui; the public request methods still work.
    /// </summary>
    public bool DisabledSpawn;
    public SpectreCamera? Spectre;
    /// <summary>
    /// World time of the last periodic save.
    /// </summary>
    public float timeTemp;
    /// <summary>
    /// The value SavePlayer had at the start, which Reset puts back.
    /// </summary>
    public bool savePlayerTemp;
    public NetworkView? networkViewer;
    public SceneObject? BlackIns;

    protected override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
        savePlayerTemp = SavePlayer;
        if (skin == null)
        {
            StyleManager? styles = Varnix.styleManager;
            if (styles != null)
                skin = styles.GetSkin(0);
        }
    }

    /// <summary>Seconds a joined player waits for the host's answer before asking for a character again.</summary>
    public float SpawnRetryInterval = 2f;

    // When this client last asked the host for a character on its own (level loaded, GUI pass).
    private float spawnAskedAt = float.NegativeInfinity;

    public void Reset()
    {
        spawnAskedAt = float.NegativeInfinity;
        ManualSpawn = false;
        DisabledSpawn = false;
        SavePlayer = savePlayerTemp;
    }

    public void RequestSpawnPlayer()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
            return;
        // Offline or hosting the character is made here and now. A joined player's request
        // takes a round trip, and the GUI pass asks on every pass until the character is
        // known: one request stays in flight, and another goes only if no answer came.
        if (Network.IsClient)
        {
            float now = World!.Time.Time;
            if (now < spawnAskedAt + SpawnRetryInterval)
                return;
            spawnAskedAt = now;
        }
        SendSpawnRequest(gm, -1);
    }

    public void RequestSpawnWithTeam(string team)
    {
        Log.Info("Request Spawn with team :" + team);
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
            return;
        // The team is kept in the game manager, so later automatic requests from OnGui ask for the
        // same one.
        gm.Team = team ?? "";
        SendSpawnRequest(gm, -1);
    }

    public void RequestSpawnWithTeamSpawner(string team, int spawner)
    {
        Log.Info("Request spawn with team spawner :" + team + " at " + spawner);
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
            return;
        gm.Team = team ?? "";
        SendSpawnRequest(gm, spawner);
    }

    /// <summary>
    /// A host or an offline game creates the character directly; only a client sends the request
    /// over the network. Without a catalogue the index is -1, which InstantiatePlayerObject turns
    /// down.
    /// </summary>
    private void SendSpawnRequest(GameManager gm, int spawner)
    {
        CharacterManager? catalogue = Varnix.characterManager;
        int index = catalogue != null ? catalogue.CharacterIndex : -1;
        if (!Network.IsClient)
        {
            InstantiatePlayerObject(gm.PlayerID, gm.UserID, gm.UserName, gm.CharacterKey, index, gm.Team, spawner);
            return;
        }
        if (networkViewer != null)
            networkViewer.RPC("RequestSpawn", RPCMode.Server, gm.PlayerID, gm.UserID, gm.UserName, gm.CharacterKey, index, gm.Team, spawner);
    }

    /// <summary>
    /// The host's side of a client's spawn request. The character is always made for the player
    /// who sent the request: a client can't ask for a character in another player's name.
    /// </summary>
    [RPC(RpcFrom.AnyoneToServer)]
    private void RequestSpawn(string playerID, string userID, string userName, string characterKey, int index, string team, int spawner, NetworkMessageInfo info)
    {
        if (!Network.IsServer)
            return;
        string sender = info.Sender.ToString();
        if (playerID != sender)
        {
            Network.LogRefusal(info.Sender, "RequestSpawn", $"RequestSpawn from player {sender} claimed player id \"{playerID}\"; spawning for {sender}");
            playerID = sender;
        }
        if (!DeathMatchMod.AcceptsTeam(World, team))
        {
            Network.LogRefusal(info.Sender, "RequestSpawn", $"RequestSpawn from player {sender} in team \"{team}\", which this level has not; no character");
            return;
        }
        // Requests repeat until the client hears back, so several may cross the answer: a
        // player who already has a character gets the answer again instead of a second body.
        if (HasCharacter(playerID))
        {
            if (networkViewer != null)
                networkViewer.RPC("spawnedCallback", info.Sender);
            return;
        }
        if (InstantiatePlayerObject(playerID, userID ?? "", userName ?? "", characterKey ?? "", index, team ?? "", spawner) && networkViewer != null)
            networkViewer.RPC("spawnedCallback", info.Sender);
    }

    /// <summary>
    /// Only living characters count, so a player whose character has died can be given a new one.
    /// </summary>
    private bool HasCharacter(string playerID)
    {
        foreach (CharacterSystem c in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (c.ID == playerID && c.isAlive)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The answer names no character, so the client looks for one it owns. If none has arrived yet,
    /// playingCharacter stays null and OnUpdate repeats the search every frame.
    /// </summary>
    [RPC(RpcFrom.Server)]
    private void spawnedCallback()
    {
        Log.Info("your character has been spawn on a server side");
        FindMyCharacter();
    }

    /// <summary>Creates a character on this peer at a spawn area; false when it can't.</summary>
    public bool InstantiatePlayerObject(string playerID, string userID, string userName, string characterKey, int index, string team, int spawner)
    {
        CharacterManager? catalogue = Varnix.characterManager;
        if (catalogue == null)
            return false;
        CharacterPreset[] presets = catalogue.CharacterPresets ?? Array.Empty<CharacterPreset>();
        // The index may come from a client, so it is checked against this peer's own presets,
        // empty slots included, before it is used.
        if (index < 0 || index >= presets.Length || presets[index] is null)
            return false;
        CharacterSystem? prefab = presets[index].CharacterPrefab;

        World w = World!;
        PlayerSpawner[] areas = w.FindObjectsOfType<PlayerSpawner>();
        // Any area number outside the list means a random one: with three areas, -1 and 3 are both
        // redrawn from 0 to 2, while 2 is kept. With no areas it becomes -1, and the check below
        // returns before it is used as an index.
        if (spawner < 0 || spawner >= areas.Length)
            spawner = areas.Length > 0 ? w.Random.Range(0, areas.Length) : -1;
        if (prefab == null || areas.Length == 0)
            return false;

        SceneObject? spawned = areas[spawner].Spawn(prefab.SceneObject);
        CharacterSystem? character = spawned != null ? spawned.GetComponent<CharacterSystem>() : null;
        if (character == null)
            return false;

        // The identity is set first, so the save code receives a character that already knows its
        // player.
        character.ReceivePlayerInfo(playerID, team, characterKey, userName, userID);
        PlayerSave? save = Varnix.playerSave;
        // The save is keyed by user, level, character and name, so the same user has separate
        // saves per level and character. User u1 named Ann with character key k in sandbox gets
        // "u1_sandbox_k_Ann".
        if (save != null)
            save.InstantiateCharacter(character, userID + "_" + w.Scenes.CurrentName + "_" + characterKey + "_" + userName);
        GameManager? gm = Varnix.gameManager;
        // The host runs this for every joined player as well, so only the character with its own
        // id becomes the playing one.
        if (gm != null && playerID == gm.PlayerID)
            playingCharacter = character;
        Log.Info("Instantiate character : " + character.CharacterKey);
        MouseLock.MouseLocked = true;
        return true;
    }

    /// <summary>The first character in the scene that belongs to this peer becomes the playing one.</summary>
    public void FindMyCharacter()
    {
        // When nothing matches, playingCharacter keeps the value it had.
        foreach (CharacterSystem c in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (c.IsMine)
            {
                playingCharacter = c;
                return;
            }
        }
    }

    protected override void OnUpdate()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null || !gm.IsPlaying)
            return;

        float now = World!.Time.Time;
        // A client's character dies on the host, which destroys it after the killing blow: that
        // character, too, leaves no save behind (a destroyed component still holds its fields).
        if (playingCharacter is { } last)
        {
            bool gone = last == null;
            PlayerSave? save = Varnix.playerSave;
            if (gone && last!.HP <= 0 && save != null)
                save.ForgetPlayer(last);
        }
        if (playingCharacter == null)
        {
            FindMyCharacter();
        }
        else
        {
            PlayerSave? save = Varnix.playerSave;
            if (save != null && now >= timeTemp + SaveInterval)
            {
                timeTemp = now;
                if (SavePlayer)
                    save.SavePlayer(playingCharacter);
            }
        }

        if (Spectre != null)
        {
            if (playingCharacter == null)
            {
                Spectre.Active(true);
            }
            else
            {
                Spectre.Active(false);
                Spectre.LookingAt(playingCharacter.Transform.Position);
                playingCharacter.spectreThis = true;
            }
        }
        else
        {
            Spectre = World!.FindObjectOfType<SpectreCamera>();
        }
    }

    protected override void OnGui()
    {
        if (skin != null)
            Gui.Skin = skin;
        GameManager? gm = Varnix.gameManager;
        if (DisabledSpawn || gm == null || !gm.IsPlaying || playingCharacter != null)
            return;
        // A joining player is playing from the host's answer on, a frame or more before the
        // host's level is loaded here: a request then would come from the landing scene, before
        // the level (a deathmatch's team choice, say) has had its say.
        if (!PlayedLevelLoaded(gm))
            return;
        if (BlackIns != null)
            BlackIns.SetActive(false);
        RequestSpawnPlayer();
        if (BlackIns != null)
            BlackIns.SetActive(true);
    }

    private bool PlayedLevelLoaded(GameManager gm)
    {
        SceneLoader scenes = World!.Scenes;
        return !scenes.IsLoading && scenes.PendingLoad == null && scenes.CurrentName == gm.PlayingLevel;
    }

    /// <summary>Host only: removes every character of a player who left, on every peer.</summary>
    public void RemovePlayerCharacter(string id)
    {
        if (!Network.IsServer)
            return;
        foreach (CharacterSystem c in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (c.ID != id)
                continue;
            NetworkView? view = c.GetComponent<NetworkView>();
            if (view == null)
                continue;
            // The view's RPCs are removed while the view still exists to give its id; the object
            // is destroyed after that.
            Network.RemoveRPCs(view.ViewID);
            Network.Destroy(c.SceneObject);
        }
    }
}
