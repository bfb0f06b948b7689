namespace Emberlap.Platform.Physics;

/// <summary>
/// A cheap fingerprint of a transform's world pose: every transform bumps its version on each local change,
/// so a hash of the versions from an object up to (not including) <c>stop</c> changes whenever the object
/// or one of those ancestors moved, turned, scaled or was re-parented. Reading it costs a few field reads.
/// </summary>
internal static class PoseStamp
{
    public static long Of(Transform transform, Transform? stop = null)
    {
        long hash = 17;
        for (var t = transform; t != null && t != stop; t = t.Parent)
        {
            hash = unchecked(hash * 1_000_003 + t.Version + 1);
        }
        return hash;
    }
}
