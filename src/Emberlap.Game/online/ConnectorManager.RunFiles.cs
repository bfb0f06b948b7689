using Emberlap.Game.Race.GhostFiles;
using Emberlap.Protocol.Online;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Online;

// A finished run's file goes to the game server just before its lap record, so that a server that
// verifies new records can drive the run again. A server that does not know the message skips it.
public sealed partial class ConnectorManager
{
    /// <summary>The text of the file a lap's record carries: empty for a fall, a run without a file, and a file
    /// longer than a lap record carries (the record then goes without it).</summary>
    private string RunFileText(float lapTime, GhostFile? runFile)
    {
        if (!float.IsFinite(lapTime) || runFile == null) return "";
        string file = runFile.ToJson();
        if (file.Length <= RunFileLimit.MAX_LENGTH) return file;
        GameServerLog.Info($"the run file of this lap is {file.Length} characters, more than a lap record carries; the record goes without it");
        return "";
    }

    /// <summary>Queues the file of the run that just finished with this lap; nothing without one.</summary>
    private void SendRunFile(int track, int car, float lapTime, string file)
    {
        if (file.Length == 0) return;
        Send(ToPacket<Wire.SetTrackRun_Req>(new QZRTPACKET.SetTrackRun_Req { TrackIndex = track, CarIndex = car, LapTime = LapMicroseconds(lapTime), RunFile = file }));
    }

    /// <summary>Queues a kept run's lap after its file; the lap's answer strikes it off the run's uploads.</summary>
    private void SendOwedLap(int slot, in OwedRun run)
    {
        SendRunFile(run.Track, run.Car, run.LapTime, run.RunFile);
        var lap = ToPacket<Wire.SetTrackRecord_Req>(MakeSetTrackRecordReq(run.Track, run.Car, run.LapTime, run.DrivenLength));
        lock (_flightLock) _owedLaps[lap] = (slot, run.Number);
        Send(lap);
        SetPendingReplay("", -1, -1);
    }
}
