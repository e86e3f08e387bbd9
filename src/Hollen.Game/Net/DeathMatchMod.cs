using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// The two-team deathmatch: no automatic spawn and no character save; while the local player has
/// no character, two team pictures are offered, and a choice spawns the player in that team at
/// that team's spawn area.
/// </summary>
public class DeathMatchMod : Component
{
    public Texture? TeamA;
    public Texture? TeamB;
    public GuiSkin? skin;

    public const string TeamAName = "PUPPY";
    public const string TeamBName = "KITTY";

    protected override void OnCreate()
    {
        PlayerManager? pm = Varnix.playerManager;
        if (pm == null)
            return;
        pm.ManualSpawn = true;
        pm.DisabledSpawn = true;
        pm.SavePlayer = false;
    }

    protected override void OnStart()
    {
        if (skin == null)
        {
            StyleManager? styles = Varnix.styleManager;
            if (styles != null)
                skin = styles.GetSkin(0);
        }
    }

    // Set while the cursor is free for the team choice.
    private bool choosing;

    protected override void OnUpdate()
    {
        PlayerManager? pm = Varnix.playerManager;
        if (pm == null)
            return;
        if (pm.playingCharacter == null)
        {
            // With no character of this player there is no lock of its own to free the cursor.
            MouseLock.Free();
            choosing = true;
        }
        else if (choosing)
        {
            // A joined player's character is known a few frames after it came (and locked the
            // cursor), and the choice freed it again meanwhile: take it back for play, so the
            // first click after choosing is a shot, not a click to get the cursor.
            choosing = false;
            MouseLock.MouseLocked = true;
        }
    }

    protected override void OnGui()
    {
        PlayerManager? pm = Varnix.playerManager;
        if (pm == null)
            return;
        if (skin != null)
            Gui.Skin = skin;
        if (pm.playingCharacter != null)
            return;
        int w = World!.Screen.Width / 2, h = World.Screen.Height / 2;
        Gui.BeginGroup(new Rect(w - 400, h - 200, 800, 400));
        if (Gui.Button(new Rect(50, 0, 300, 400), TeamA))
            pm.RequestSpawnWithTeamSpawner(TeamAName, 0);
        if (Gui.Button(new Rect(450, 0, 300, 400), TeamB))
            pm.RequestSpawnWithTeamSpawner(TeamBName, 1);
        Gui.EndGroup();
    }

    /// <summary>
    /// Whether a player may be in <paramref name="team"/> in this level: while a deathmatch is
    /// on, only its two teams are (a client naming another would be on no side, and hurt both).
    /// </summary>
    public static bool AcceptsTeam(World? world, string? team)
    {
        if (world is null || world.FindObjectOfType<DeathMatchMod>() == null)
            return true;
        return team is TeamAName or TeamBName;
    }
}
