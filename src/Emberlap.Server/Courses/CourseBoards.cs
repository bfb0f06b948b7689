using System.Collections.Concurrent;
using Emberlap.Protocol.Online;
using Emberlap.Server.Store;

namespace Emberlap.Server.Courses;

/// <summary>
/// Which board numbers beyond the catalogue are tracks: those of the courses the store keeps. A course once
/// kept stays, so a board found is remembered; one not found is asked of the store again next time.
/// </summary>
public sealed class CourseBoards(IRecordStore store)
{
    private readonly ConcurrentDictionary<int, string> _known = new();

    /// <summary>The id of the course kept under <paramref name="board"/>; null when there is none.</summary>
    public async Task<string?> CourseOfAsync(int board)
    {
        if (!CourseIdentity.IsBoard(board)) return null;
        if (_known.TryGetValue(board, out var id)) return id;
        var course = await store.CourseOfBoardAsync(board).ConfigureAwait(false);
        if (course is not { } kept) return null;
        _known[board] = kept.Id;
        return kept.Id;
    }

    /// <summary>A course the store has just kept.</summary>
    public void Known(StoredCourse course) => _known[course.Board] = course.Id;
}
