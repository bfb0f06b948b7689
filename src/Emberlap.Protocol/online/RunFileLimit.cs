namespace Emberlap.Protocol.Online;

/// <summary>The largest run file a lap record carries: the file of a run of several minutes fits, and a
/// request with it stays well under the server's largest body. A longer one is not sent (its record is
/// unverifiable) and a server skips one it receives.</summary>
public static class RunFileLimit
{
    public const int MAX_LENGTH = 768 * 1024;
}
