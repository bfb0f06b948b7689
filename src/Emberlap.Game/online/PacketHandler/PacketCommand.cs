using Emberlap.Game.Online;
using Emberlap.Protocol.Online.Framing;

namespace Assets.Script.PacketHandler;

/// <summary>
/// Base of the handlers of received messages. Each handler class bears the name of the message class it
/// handles; <see cref="ConnectorManager"/> pairs them by name and hands itself in as <see cref="Manager"/>.
/// Handlers run on the connector's receive thread, one at a time.
/// </summary>
public abstract class PacketCommand
{
    public ConnectorManager? Manager { get; set; }

    public abstract void RunCommand(Connector baseConnector, IDarMsg darMsg);

    protected ConnectorManager RequireManager() =>
        Manager ?? throw new InvalidOperationException(GetType().Name + " runs without a connector manager");

    protected void WriteReceived(string name) => RequireManager().ConsoleOut.WriteLine(string.Format("RECEVIED PACKET {0}", name));
}
