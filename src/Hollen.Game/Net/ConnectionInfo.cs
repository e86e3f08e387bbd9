using System.Globalization;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>Input fields bound to the host address and port of the server side.</summary>
public class ConnectionInfo : Component
{
    public InputField? PortText;
    public InputField? ServerIPText;

    protected override void OnStart()
    {
        GameServer? server = Varnix.gameServer;
        if (server == null)
            return;
        if (PortText != null)
            PortText.SetTextWithoutNotify(server.Port.ToString(CultureInfo.InvariantCulture));
        if (ServerIPText != null)
            ServerIPText.SetTextWithoutNotify(server.IPServer);
    }

    public void SetServerIP(InputField field)
    {
        GameServer? server = Varnix.gameServer;
        if (server != null && field != null)
            server.IPServer = field.Value;
    }

    /// <summary>Only a whole number becomes the port; anything else leaves it as it was.</summary>
    public void SetPort(InputField field)
    {
        GameServer? server = Varnix.gameServer;
        if (server != null && field != null
            && int.TryParse(field.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
            server.Port = port;
    }
}
