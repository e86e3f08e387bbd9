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

    private enum PadKeys { None, Pending, Up }

    // Where the pad's typing stands: keys still to bring up, or up over the input.
    private PadKeys padChat;

    protected override void OnStart()
    {
        if (gameManage == null)
            gameManage = World!.FindObjectOfType<GameManager>();
    }

    /// <summary>Lines kept: what the 200-pixel box shows at font size 17, with a few to spare.</summary>
    public const int MaxLines = 12;

    /// <summary>Characters of what a player types that make it into a line.</summary>
    public const int MaxTextLength = 200;

    // Anything longer that reaches the log (the host's own lines) is cut here.
    private const int MaxLineLength = 512;

    /// <summary>Lines one player may post in a burst; after that one a second.</summary>
    public const int BurstLines = 5;

    private const string NameStart = "<color=yellow>", NameEnd = " : </color>";

    // Per-sender budgets on the host: tokens left and when they were last counted.
    private readonly Dictionary<int, (float Tokens, float At)> budgets = new();

    /// <summary>
    /// Sends a line to every peer, this one included; offline there is no one to send to. A
    /// client's line goes to the host, which posts it to everyone under the name it knows.
    /// </summary>
    public void AddLog(string text)
    {
        if (!Network.IsServer && !Network.IsClient)
            return;
        NetworkView? view = GetComponent<NetworkView>();
        if (view != null)
            view.RPC("SendChatMessage", Network.IsServer ? RPCMode.All : RPCMode.Server, text ?? "");
    }

    [RPC(RpcFrom.AnyoneToServer)]
    public void SendChatMessage(string text, NetworkMessageInfo info)
    {
        if (Network.IsServer && info.Sender.Id != 0)
        {
            PostFromPlayer(info.Sender, text ?? "");
            return;
        }
        Append(text ?? "");
    }

    /// <summary>Adds a line at the end, keeping only the last <see cref="MaxLines"/>.</summary>
    public void SendChatMessage(string text) => Append(text ?? "");

    private void Append(string text)
    {
        if (text.Length > MaxLineLength)
            text = text[..MaxLineLength];
        Log = Log + "\n" + text;
        int breaks = 0;
        for (int i = Log.Length - 1; i >= 0; i--)
        {
            if (Log[i] == '\n' && ++breaks == MaxLines)
            {
                Log = Log[i..];
                break;
            }
        }
        timeTemp = World!.Time.Time;
        showLog = true;
    }

    /// <summary>
    /// The host's side of a player's line: within the player's budget, cut to length, without
    /// line breaks, shown as typed (markup in it is shown, never obeyed), and under the player's
    /// name as the players list has it, whatever name the line itself claims.
    /// </summary>
    private void PostFromPlayer(NetworkPlayer sender, string line)
    {
        float now = World!.Time.Time;
        (float tokens, float at) = budgets.TryGetValue(sender.Id, out var b) ? b : (BurstLines, now);
        tokens = Math.Min(BurstLines, tokens + (now - at));
        if (tokens < 1f)
        {
            budgets[sender.Id] = (tokens, now);
            Network.LogRefusal(sender, "chat", $"Chat: player {sender} is sending lines too fast; one dropped");
            return;
        }
        budgets[sender.Id] = (tokens - 1f, now);
        if (budgets.Count > 2 * Math.Max(1, Network.MaxConnections))
            ForgetDepartedBudgets();
        string text = NoControl(TextOf(line));
        if (text.Length > MaxTextLength)
            text = text[..MaxTextLength];
        if (text.Trim().Length == 0)
            return;
        AddLog(MessageLine(PlayerName(sender), RichText.Escape(text)));
    }

    private void ForgetDepartedBudgets()
    {
        NetworkPlayer[] connected = Network.Connections;
        foreach (int id in budgets.Keys.ToArray())
        {
            if (!Array.Exists(connected, c => c.Id == id))
                budgets.Remove(id);
        }
    }

    /// <summary>The typed part of a line in the message format (a client sends the whole line).</summary>
    private static string TextOf(string line)
    {
        if (line.StartsWith(NameStart, StringComparison.Ordinal))
        {
            int end = line.IndexOf(NameEnd, NameStart.Length, StringComparison.Ordinal);
            if (end >= 0)
                return line[(end + NameEnd.Length)..];
        }
        return line;
    }

    /// <summary>
    /// A player's name as the chat shows it: the players list's name as typed (escaped, so
    /// markup in it shows and changes nothing), cut to 32 characters, else "Player" and the
    /// player's number.
    /// </summary>
    public static string PlayerName(NetworkPlayer sender)
    {
        PlayersManager? players = Varnix.playersManager;
        PlayerData? entry = players != null ? players.GetPlayerData(sender.ToString()) : null;
        string name = entry != null ? NameText(entry.Name) : "";
        if (name.Length > 32)
            name = name[..32];
        return name.Length > 0 ? RichText.Escape(name) : "Player " + sender;
    }

    /// <summary>A name as the chat would show it, before escaping: no control characters, trimmed.</summary>
    public static string NameText(string? name) => NoControl(name ?? "").Trim();

    /// <summary>Text without control characters, so a line can't split the log.</summary>
    private static string NoControl(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (!char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString();
    }

    public void Clear() => Log = "";

    /// <summary>The line a player sends: the name in yellow, then the text.</summary>
    public static string MessageLine(string userName, string text) => NameStart + userName + NameEnd + text;

    /// <summary>Whether the GUI pass draws the input this frame (and so handles its Return).</summary>
    private bool InputDrawn => gameManage != null && gameManage.IsPlaying;

    protected override void OnUpdate()
    {
        if (gameManage == null)
            return;
        float now = World!.Time.Time;
        // The pad's chat button opens the input with the keys on screen; they close it again.
        if (!ActiveChat && InputDrawn && Input.GetButtonDown("Chat"))
        {
            ActiveChat = true;
            padChat = PadKeys.Pending;
            openedFrame = World!.Time.FrameCount;
            timeTemp = now;
            showLog = true;
        }
        else if (Input.GetKeyDown(KeyCode.Return))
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
                padChat = PadKeys.None;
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
        if (chattext.Length > MaxTextLength)
            chattext = chattext[..MaxTextLength];
        if (padChat != PadKeys.None && w.GetSystem<GuiSystem>()?.Keyboard is { } keys)
        {
            if (padChat == PadKeys.Pending)
            {
                keys.OpenFor(FieldName, chattext);
                padChat = PadKeys.Up;
            }
            else if (!keys.IsOpen)
            {
                // Done sends the line as Return would; Cancel closes the input without it.
                if (keys.Accepted && chattext.Length > 0)
                    AddLog(MessageLine(w.Prefs.GetString("user_name", ""), chattext));
                ActiveChat = false;
                chattext = "";
                padChat = PadKeys.None;
                return;
            }
        }
        GuiEvent e = GuiEvent.Current;
        if (e.IsKey && e.KeyCode == KeyCode.Return && w.Time.FrameCount != openedFrame)
        {
            if (chattext.Length > 0)
                AddLog(MessageLine(w.Prefs.GetString("user_name", ""), chattext));
            ActiveChat = false;
            padChat = PadKeys.None;
            chattext = "";
            e.Use();
        }
    }
}
