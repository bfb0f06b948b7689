using Emberlap.Game.Race.GhostFiles;
using Emberlap.Protocol.Online;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Online;

// A finished run's file goes to the game server just before its lap record, so that a server that
// verifies new records can drive the run again. A server that does not know the message skips it.
public sealed partial class ConnectorManager
{
    /// <summary>Queues the file of the run that just finished with this lap; nothing for a fall.</summary>
    private void SendRunFile(int track, int car, float lapTime, GhostFile? runFile)
    {
        if (!float.IsFinite(lapTime) || runFile == null) return;
        string file = runFile.ToJson();
        if (file.Length > RunFileLimit.MAX_LENGTH)
        {
            GameServerLog.Info($"the run file of this lap is {file.Length} characters, more than a lap record carries; the record goes without it");
            return;
        }
        Send(ToPacket<Wire.SetTrackRun_Req>(new QZRTPACKET.SetTrackRun_Req { TrackIndex = track, CarIndex = car, LapTime = LapMicroseconds(lapTime), RunFile = file }));
    }
}
