/*
 * Publishes shared courses and reads them back. Publishing runs as one write in the writer's
 * transaction: it tries an insert, then counts a race on the course already stored, then looks for
 * whoever holds the board. Reads stay off the writer: listings go to the readers that may lag, the
 * lookup by board to the main ones. All of them build their result from the same column list, in
 * the same order.
 */
using System.Data.Common;

namespace Emberlap.Server.Store;

// The courses players share: one row a course, unique by its id and by its board number.
public abstract partial class SqlRecordStore
{
    /// <summary>
    /// Course reads these by position, so a column added or moved here must change there too.
    /// </summary>
    private const string COURSE_COLUMNS = "id, board, name, author, description, published, races";

    public Task<CourseKept> KeepCourseAsync(StoredCourse course) =>
        Writer.Enqueue((slot, tx) =>
        {
            // The caller's publish time is ignored, and a new course starts with 0 or 1 races: 7
            // sent is stored as 1.
            var published = course with { Published = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Races = Math.Clamp(course.Races, 0, 1) };
            // Another process may publish the same course (or take its board) at the same time: the insert
            // that does nothing finds out which by reading again.
            int made = slot.Command("INSERT INTO courses (" + COURSE_COLUMNS + ") VALUES (@id, @board, @name, @author, @description, @published, @races) ON CONFLICT DO NOTHING", tx,
                ("@id", published.Id), ("@board", published.Board), ("@name", published.Name), ("@author", published.Author),
                ("@description", published.Description), ("@published", published.Published), ("@races", published.Races)).ExecuteNonQuery();
            if (made == 1) return new CourseKept(published, true);
            // Tried before the board, since a course sent again also conflicts with its own board
            // number. The stored row comes back, not the one sent.
            var counted = ReadCourse(slot, tx, "UPDATE courses SET races = races + 1 WHERE id = @id RETURNING " + COURSE_COLUMNS, ("@id", course.Id));
            if (counted != null) return new CourseKept(counted.Value, false);
            var holder = ReadCourse(slot, tx, "SELECT " + COURSE_COLUMNS + " FROM courses WHERE board = @board", ("@board", course.Board));
            return new CourseKept(holder ?? course, false, BoardTaken: true);
        }, long.MaxValue - 1);

    public Task<IReadOnlyList<StoredCourse>> LastCoursesAsync(bool byRaces, int limit) =>
        GhostReaders.QueryAsync<IReadOnlyList<StoredCourse>>("SELECT " + COURSE_COLUMNS + " FROM courses ORDER BY " + (byRaces ? "races DESC, id DESC" : "published DESC, id DESC") + " LIMIT @limit", async rows =>
        {
            var list = new List<StoredCourse>();
            while (await rows.ReadAsync().ConfigureAwait(false)) list.Add(Course(rows));
            // The query picks the top rows, highest first; callers get them lowest first: of races
            // 9, 5, 2 with a limit of 2, the list is 5, 9.
            list.Reverse();
            return list;
        }, ("@limit", limit));

    public Task<StoredCourse?> CourseOfBoardAsync(int board) =>
        Readers.QueryAsync("SELECT " + COURSE_COLUMNS + " FROM courses WHERE board = @board", async rows => await rows.ReadAsync().ConfigureAwait(false) ? Course(rows) : (StoredCourse?)null, ("@board", board));

    private static StoredCourse? ReadCourse(SqlSlot slot, DbTransaction tx, string sql, params (string, object?)[] parameters)
    {
        using var rows = slot.Command(sql, tx, parameters).ExecuteReader();
        return rows.Read() ? Course(rows) : null;
    }

    /// <summary>
    /// Convert takes whichever integer width the provider returns.
    /// </summary>
    private static StoredCourse Course(DbDataReader row) =>
        new(row.GetString(0), Convert.ToInt32(row.GetValue(1)), row.GetString(2), row.GetString(3), row.GetString(4), Convert.ToInt64(row.GetValue(5)), Convert.ToInt32(row.GetValue(6)));
}
