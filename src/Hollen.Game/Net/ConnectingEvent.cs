/*
 * Drives a status panel from the network events. Enabling it starts a busy indicator and a clock;
 * connection events then replace the text, while OnUpdate reports a time-out as long as conneted
 * is false. The indicator and the text are both optional.
 */
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>The connecting panel: a busy indicator and a line that ends in a time-out message.</summary>
public class ConnectingEvent : Component
{
    public Text? TextInfo;
    public float Timeout = 10f;
    public SceneObject? Preloading;
    public float timeTemp;
    public bool conneted;

    protected override void OnEnable()
    {
        if (Preloading != null)
            Preloading.SetActive(true);
        // Re-enabling the panel starts a fresh wait: with Timeout 10, a panel enabled at 20 s
        // times out at 30 s.
        conneted = false;
        timeTemp = World!.Time.Time;
        SetText("Connecting to server");
    }

    protected override void OnUpdate()
    {
        if (conneted)
            return;
        if (World!.Time.Time >= timeTemp + Timeout)
        {
            SetText("Connecting Time out");
            HidePreloading();
        }
    }

    private void OnFailedToConnect(NetworkConnectionError error)
    {
        HidePreloading();
        SetText(error.ToString());
    }

    private void OnFailedToConnectToMasterServer(NetworkConnectionError error)
    {
        HidePreloading();
        SetText(error.ToString());
    }

    private void OnConnectedToServer()
    {
        conneted = true;
        SetText("Connected! Loading GameOBject");
    }

    private void OnDisconnectedFromServer(NetworkDisconnection how)
    {
        // Also set here, although the link is down, because it stops OnUpdate from overwriting
        // this message with the time-out text.
        conneted = true;
        HidePreloading();
        SetText("Disconnected!");
    }

    private void HidePreloading()
    {
        if (Preloading != null)
            Preloading.SetActive(false);
    }

    private void SetText(string text)
    {
        if (TextInfo != null)
            TextInfo.Value = text;
    }
}
