using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// The session's text chat: Return opens a one-line input, Return again sends what was typed to
/// every peer; the shared log shows in the corner for a few seconds after each new line.
/// </summary>
public class ChatLog : Component
{
    public GameManager? gameManage;
    public string Log = "";
    public Color TextColor = Color.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5f;
    public float timeTemp;
    public bool showLog;
    public string chattext = "";

    private const string FieldName = "Chattext";

    // The Return that opens the input reaches the GUI pass of the same frame too; it must not
    // count as the Return that sends.
    private int openedFrame = -1;

    protected override void OnStart()
    {
        if (gameManage == null)
            gameManage = World!.FindObjectOfType<GameManager>();
    }

    /// <summary>Sends a line to every peer, this one included; offline there is no one to send to.</summary>
    public void AddLog(string text)
    {
        if (!Network.IsServer && !Network.IsClient)
            return;
        NetworkView? view = GetComponent<NetworkView>();
        if (view != null)
            view.RPC("SendChatMessage", RPCMode.All, text ?? "");
    }

    [RPC]
    public void SendChatMessage(string text)
    {
        Log = Log + "\n" + (text ?? "");
        timeTemp = World!.Time.Time;
        showLog = true;
    }

    public void Clear() => Log = "";

    /// <summary>The line a player sends: the name in yellow, then the text.</summary>
    public static string MessageLine(string userName, string text) => "<color=yellow>" + userName + " : </color>" + text;

    /// <summary>Whether the GUI pass draws the input this frame (and so handles its Return).</summary>
    private bool InputDrawn => gameManage != null && gameManage.IsPlaying;

    protected override void OnUpdate()
    {
        if (gameManage == null)
            return;
        float now = World!.Time.Time;
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (!ActiveChat)
            {
                ActiveChat = true;
                openedFrame = World!.Time.FrameCount;
                timeTemp = now;
                showLog = true;
            }
            else if (!InputDrawn)
            {
                ActiveChat = false;
            }
            // With the input open and drawn, Return belongs to the input: the GUI pass sends
            // the line and closes it. Closing it here would hide the field before it sees the key.
        }
        if (showLog && now >= timeTemp + ShowTextDuration)
            showLog = false;
    }

    protected override void OnGui()
    {
        if (!InputDrawn)
            return;
        World w = World!;
        GuiStyle label = Gui.Skin.Label;
        label.FontSize = 17;
        label.TextColor = TextColor;
        label.Alignment = TextAnchor.LowerLeft;
        if (showLog)
            Gui.Label(new Rect(10, 10, w.Screen.Width, 200), Log);
        if (!ActiveChat)
            return;
        timeTemp = w.Time.Time;
        // Focus first, so a key typed in the very frame the input opened lands in it.
        Gui.FocusControl(FieldName);
        Gui.SetNextControlName(FieldName);
        chattext = Gui.TextField(new Rect(10, 210, 200, 20), chattext);
        GuiEvent e = GuiEvent.Current;
        if (e.IsKey && e.KeyCode == KeyCode.Return && w.Time.FrameCount != openedFrame)
        {
            if (chattext.Length > 0)
                AddLog(MessageLine(w.Prefs.GetString("user_name", ""), chattext));
            ActiveChat = false;
            chattext = "";
            e.Use();
        }
    }
}
