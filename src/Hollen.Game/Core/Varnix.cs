using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The play session's services, one registry per world (filled by <see cref="VarnixManager"/>).
/// Entries are plain references: a service whose object was destroyed tests as empty.
/// </summary>
public static class Varnix
{
    /// <summary>The registry of one world; the static members below read the current world's.</summary>
    public sealed class Registry
    {
        public GameManager? gameManager;
        public GameServer? gameServer;
        public GameClient? gameClient;
        public CharacterManager? characterManager;
        public ItemManager? itemManager;
        public ItemCrafterManager? itemCraftManager;
        public PlayerManager? playerManager;
        public PlayersManager? playersManager;
        public PlayerSave? playerSave;
        public ScoreManager? scoreManager;
        public SceneSave? sceneSave;
        public ChatLog? chatLog;
        public StyleManager? styleManager;
        public Popup? popup;
        public SceneManager? sceneManager;
        public CharacterHUDCanvas? Hud;
        public string GameKeyVersion = "";
    }

    // Outside any world (no frame running, nothing made current) there are no services: reads
    // are empty and writes go nowhere.
    private static Registry R => World.Current is { } w ? w.State<Registry>() : new Registry();

    /// <summary>The registry of a given world (tests and tools that step several worlds).</summary>
    public static Registry Of(World world) => world.State<Registry>();

    public static GameManager? gameManager { get => R.gameManager; set => R.gameManager = value; }
    public static GameServer? gameServer { get => R.gameServer; set => R.gameServer = value; }
    public static GameClient? gameClient { get => R.gameClient; set => R.gameClient = value; }
    public static CharacterManager? characterManager { get => R.characterManager; set => R.characterManager = value; }
    public static ItemManager? itemManager { get => R.itemManager; set => R.itemManager = value; }
    public static ItemCrafterManager? itemCraftManager { get => R.itemCraftManager; set => R.itemCraftManager = value; }
    public static PlayerManager? playerManager { get => R.playerManager; set => R.playerManager = value; }
    public static PlayersManager? playersManager { get => R.playersManager; set => R.playersManager = value; }
    public static PlayerSave? playerSave { get => R.playerSave; set => R.playerSave = value; }
    public static ScoreManager? scoreManager { get => R.scoreManager; set => R.scoreManager = value; }
    public static SceneSave? sceneSave { get => R.sceneSave; set => R.sceneSave = value; }
    public static ChatLog? chatLog { get => R.chatLog; set => R.chatLog = value; }
    public static StyleManager? styleManager { get => R.styleManager; set => R.styleManager = value; }
    public static Popup? popup { get => R.popup; set => R.popup = value; }
    public static SceneManager? sceneManager { get => R.sceneManager; set => R.sceneManager = value; }
    public static CharacterHUDCanvas? Hud { get => R.Hud; set => R.Hud = value; }
    public static string GameKeyVersion { get => R.GameKeyVersion; set => R.GameKeyVersion = value ?? ""; }
}

/// <summary>Fills the registry from the loaded scene when it comes to life.</summary>
public sealed class VarnixManager : Component
{
    /// <summary>Build key: two builds play together only when their keys are equal.</summary>
    public string GameKeyVersion = "first_build";

    protected override void OnCreate()
    {
        World w = World!;
        Varnix.Registry r = Varnix.Of(w);
        // Every entry is overwritten, so a service missing from this scene leaves its entry empty.
        r.gameManager = w.FindObjectOfType<GameManager>();
        r.gameServer = w.FindObjectOfType<GameServer>();
        r.gameClient = w.FindObjectOfType<GameClient>();
        r.characterManager = w.FindObjectOfType<CharacterManager>();
        r.itemManager = w.FindObjectOfType<ItemManager>();
        r.itemCraftManager = w.FindObjectOfType<ItemCrafterManager>();
        r.playerManager = w.FindObjectOfType<PlayerManager>();
        r.playersManager = w.FindObjectOfType<PlayersManager>();
        r.playerSave = w.FindObjectOfType<PlayerSave>();
        r.scoreManager = w.FindObjectOfType<ScoreManager>();
        r.sceneSave = w.FindObjectOfType<SceneSave>();
        r.chatLog = w.FindObjectOfType<ChatLog>();
        r.styleManager = w.FindObjectOfType<StyleManager>();
        r.popup = w.FindObjectOfType<Popup>();
        r.sceneManager = w.FindObjectOfType<SceneManager>();
        r.Hud = w.FindObjectOfType<CharacterHUDCanvas>();
        r.GameKeyVersion = GameKeyVersion ?? "";
    }
}
