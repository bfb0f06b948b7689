/*
 * Plays a course's life with two games, run one after the other in one process against a game
 * server and a REST cloud store that sit on the same record store. Each Player wraps a scene with
 * in-memory settings, and its Tap, Wait and Steer advance that scene by fixed frames. The first
 * game yields the course and its run file, which outlive it: the second player's lap is measured
 * against them, and the forged records at the end are made from that file. The managers are
 * reached through statics, so the two games must not overlap.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Emberlap.Game;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;
using Emberlap.Server.Verification;

namespace Emberlap.EndToEnd.Tests;

using Shape = Emberlap.Game.Race.Course.Track.Shape;

/// <summary>
/// A course of a player's own from the editor to another player, through one reference server (the game
/// server, verifying new records, and the REST cloud store): built by touches, test-driven, published (the
/// author's lap verified and ranked as its first record), then found among the newest by a second profile and
/// raced online against the author's ghost; a forged record on it is kept unverified.
/// </summary>
public class PlayerCourseTests
{
    /// <summary>
    /// Resolved against the test binaries' folder, so the working directory of the test run does
    /// not matter.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A player's game on the shipped assets, ticked and tapped as a player does.</summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// Created before the constructor body runs, which hands it to the services; Wait quotes
        /// its last lines on a timeout.
        /// </summary>
        public readonly MemoryLog Log = new();
        public readonly PlatformServices Services;
        public readonly Scene Scene;
        public readonly SceneHost Host;

        public Player(string pid, Action<PlatformServices> configure)
        {
            Services = PlatformServices.InMemory(Log);
            Services.Settings.SetString(ConnectorManager.LOCAL_PLAYER_ID_KEY, pid);
            // The servers, the cloud store and the name must be in place here, because the scene
            // is created from these services next.
            configure(Services);
            Scene = GameBootstrap.CreateMainScene(Services, Assets);
            Host = new SceneHost(Scene);
        }

        /// <summary>
        /// Ui and Race read statics, not this player's Scene, so they answer for the game that is
        /// live at the moment.
        /// </summary>
        public UI2DManager Ui => UI2DManager.Instance!;
        public StagePlayManager Race => StagePlayManager.Existing!;

        /// <summary>
        /// Inactive objects are found too, so a hit does not mean the object is on screen; the
        /// waits for the title check ActiveInHierarchy for that.
        /// </summary>
        public GameObject Find(string path) => Scene.Find("2D UI/" + path, includeInactive: true) ?? throw new InvalidOperationException("no " + path);

        public string Label(string path) => Find(path).GetComponent<UILabel>()!.Text;

        public void Tick(int frames = 1)
        {
            // Game time moves by a fixed 1/60 s a frame whatever the real time: Tick(90) is 1.5 s
            // of the game.
            for (int i = 0; i < frames; i++) Host.Tick(1f / 60f);
        }

        public void Tap(string path)
        {
            Scene.MakeCurrent();
            // The touch goes through the input at the object's centre, and the 40 frames after it
            // (two thirds of a second) let the screen react before the next step.
            UiTouch.Tap(Host, UiTouch.CentreOf(Find(path)));
            Tick(40);
        }

        /// <summary>Ticks until <paramref name="done"/>, also while a worker or a server does its part.</summary>
        public void Wait(Func<bool> done, string what, int seconds = 120)
        {
            Scene.MakeCurrent();
            var clock = Stopwatch.StartNew();
            // The condition is tested before the first tick, so one that already holds costs no
            // frame. The limit is real time, since workers and servers do not follow the game's
            // frames, and the short sleep leaves them room to run.
            while (!done())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException(what + "\n" + string.Join("\n", Log.Lines.TakeLast(20).Select(l => l.Message)));
                Tick();
                Thread.Sleep(1);
            }
        }

        /// <summary>Holds the left (−1) or right (+1) half of the screen for <paramref name="frames"/>, or lets go (0).</summary>
        public void Steer(int side, int frames)
        {
            // The touch lies in the middle of the chosen half, at a quarter or three quarters of
            // the width; for side 0 the point is computed but no touch is set.
            var at = new System.Numerics.Vector2(Scene.Screen.Width * (side < 0 ? 0.25f : 0.75f), Scene.Screen.Height * 0.5f);
            Scene.Input.SetTouches(side == 0 ? ReadOnlySpan<TouchPoint>.Empty : [new TouchPoint(0, at)]);
            Tick(frames);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    [Trait("Speed", "Slow")]
    public async Task A_course_made_in_the_editor_is_published_verified_found_and_raced_by_another_player_and_a_forged_record_is_refused()
    {
        // Records are verified by running emberlap.dll through dotnet, so that file has to lie
        // beside the test binaries.
        var verifier = new WorkerLapVerifier(new VerifierCommand("dotnet", [Path.Combine(AppContext.BaseDirectory, "emberlap.dll")]), 1);
        // The forgery checks read UnverifiedLaps as soon as the answer to a record arrives, so the
        // answer must not come before the verdict; AnswerWait therefore exceeds the Timeout of a
        // verification.
        using var server = new ServerFixture(verifier: verifier, settings: new VerificationSettings { Parallel = 1, Timeout = TimeSpan.FromSeconds(120), AnswerWait = TimeSpan.FromSeconds(180), Sweep = TimeSpan.FromMilliseconds(50) });
        // Built on the game server's own record store, so a course published over REST can be
        // looked up through server.RecordStore.
        var http = ReferenceGhostServer.StartHttp(server.RecordStore);
        string url = "http://" + http.LocalEndPoint;
        void Online(PlatformServices s)
        {
            s.Config.Set(ConnectorManager.GAME_SERVER_HOST_KEY, "127.0.0.1");
            s.Config.Set(ConnectorManager.GAME_SERVER_PORT_KEY, server.Port.ToString());
            s.Extra.Add<ICloudDatabase>(new RestCloudDatabase(url));
        }
        try
        {
            // Declared out here because both are needed after Alice's game has been disposed.
            DescribedCourse course;
            string runFile;
            using (var alice = new Player("alice", s => { Online(s); s.Config.Set(ConnectorManager.PLAYER_NAME_KEY, "Alice"); }))
            {
                alice.Wait(() => alice.Find("TitlePannel/TapToPlay").ActiveInHierarchy && !alice.Race.IsBuilding, "the title");
                alice.Tap("TitlePannel/TapToPlay");
                alice.Tick(30);
                alice.Tap("InGamePannel/MainMenu/Track/Background");
                alice.Tap("TrackPannel/MyCourses Button");
                alice.Tap("CoursesPannel/New");
                // Each button is named after its Shape value, and the pieces are tapped in driving
                // order with the finish last.
                foreach (var shape in new[] { Shape.FlatLong, Shape.FlatLong, Shape.FlatShort, Shape.FlatLong, Shape.FlatFinish }) alice.Tap("CourseEditorPannel/Shapes/" + shape);
                alice.Tap("CourseEditorPannel/Name");
                alice.Scene.Input.AddTypedText("Straight Shot");
                alice.Tick();
                alice.Tap("CourseEditorPannel/Name");
                var draft = alice.Ui.mCourseEditorPanel!.mDraft!;
                Assert.Equal("Straight Shot", draft.Name);
                // Its Board and Id identify the course in every later step: the selected track,
                // the server's records and the forgeries.
                course = draft.Course();

                // A test drive before publishing: the course is the author's own until then.
                alice.Tap("CourseEditorPannel/TestDrive");
                alice.Wait(() => alice.Race.kSelectTrack == course.Board && !alice.Race.IsBuilding && alice.Race.kIsInitialTrack, "the course built");
                alice.Tick(90);
                // Nobody steers in this run; the course is straight, and the car has to finish it
                // untouched.
                alice.Tap("InGamePannel/Play/BG");
                alice.Wait(() => alice.Race.kIsEnableResult && !alice.Race.kIsPlay, "the test drive's end");
                Assert.True(alice.Race.kLastRun!.Value.Finished);
                Assert.Null(await server.RecordStore.CourseOfBoardAsync(course.Board));
                var track = DB.TrackOf(course.Board)!;
                alice.Wait(() => CourseTracks.HasMissions(track), "the autopilot's drive");

                // These panels are opened by calls instead of taps, so the 40 frames that Tap
                // would add are ticked by hand.
                alice.Ui.CloseMenuPannel();
                alice.Tick(40);
                alice.Ui.OpenCoursesPannel();
                alice.Tick(40);
                alice.Tap("CoursesPannel/Rows/Row0");
                alice.Tap("CoursesPannel/Edit");
                alice.Tap("CourseEditorPannel/Publish");
                // Waiting for the status to change, not for success, lets a failed publication
                // show its own message in the next assertion instead of running into the timeout.
                alice.Wait(() => alice.Label("CourseEditorPannel/Status") != "Publishing...", "the publication");
                Assert.Equal("Published!", alice.Label("CourseEditorPannel/Status"));
                // Read while Alice's in-memory services are still at hand.
                runFile = BestGhostStore.For(alice.Services).Load(track)!.ToJson();
                // The author's lap goes with it: the server verifies it by driving it again and ranks it first.
                alice.Wait(() => server.Store.TrackReplays(course.Board, 10).Count > 0 || server.Store.UnverifiedLaps(course.Board).Count > 0, "the author's record");
                // The wait above ends on either verdict, so a refused lap fails here at once.
                Assert.Empty(server.Store.UnverifiedLaps(course.Board));
            }
            var shared = await server.RecordStore.CourseOfBoardAsync(course.Board);
            Assert.Equal(("Straight Shot", "Alice", course.Id), (shared!.Value.Name, shared.Value.Author, shared.Value.Id));

            using (var bob = new Player("bob", Online))
            {
                bob.Wait(() => bob.Find("TitlePannel/TapToPlay").ActiveInHierarchy && !bob.Race.IsBuilding, "the title");
                bob.Tap("TitlePannel/TapToPlay");
                bob.Tick(30);
                bob.Ui.OpenCoursesPannel();
                bob.Tick(40);
                bob.Tap("CoursesPannel/TabNewest");
                bob.Wait(() => bob.Label("CoursesPannel/Status") != "Loading courses...", "the newest courses");
                Assert.Equal("Straight Shot", bob.Label("CoursesPannel/Rows/Row0/Name"));
                Assert.StartsWith("by Alice", bob.Label("CoursesPannel/Rows/Row0/Info"));
                bob.Tap("CoursesPannel/Rows/Row0");
                bob.Tap("CoursesPannel/Race");
                bob.Wait(() => bob.Race.kSelectTrack == course.Board && !bob.Race.IsBuilding && bob.Race.kIsInitialTrack, "the shared course built");
                bob.Tick(90);
                bob.Tap("InGamePannel/PlayMulti/BG");
                bob.Wait(() => bob.Race.kIsPlay, "the online run");
                // The author's lap is the one replay stored for this board, hence exactly one
                // ghost.
                Assert.Single(HierarchyMember.Existing!.ghostCars);
                // A wiggle a second in costs Bob a few hundredths: Alice's ghost is just ahead at the finish.
                bob.Wait(() => bob.Race.kPlayTimeLab > 1f, "a second of the run");
                // Six frames, or 0.1 s, to each side; the final Steer(0, 1) lets go, or the touch
                // on the right would stay down.
                bob.Steer(-1, 6);
                bob.Steer(+1, 6);
                bob.Steer(0, 1);
                bob.Wait(() => bob.Race.kIsEnableResult && !bob.Race.kIsPlay, "the online run's end");
                var raced = bob.Race.kLastRun!.Value;
                Assert.Equal((Emberlap.Game.Race.Outcome.RunKind.Online, 1, true), (raced.Kind, raced.Ghosts, raced.Finished));
                // Alice's ghost arrives at her lap, a little before Bob's, though its last sample is closer than 0.2 s.
                Assert.InRange(raced.LapTime - JsonNode.Parse(runFile)!["lapTime"]!.GetValue<float>(), 0.01f, 0.12f);
                bob.Tick(120);
                // Position counts the ghosts that were ahead, from zero, so 1 is shown as "2nd".
                Assert.Equal((1, "2nd"), (raced.Position, bob.Label("ResultPannel/Record/MyWorldRank")));
            }
            Assert.True((await server.RecordStore.CourseOfBoardAsync(course.Board))!.Value.Races >= 1);

            // Forgeries: the run file of another course under this board, and the author's run with a faster lap.
            var other = CourseCheck.Read("course Other\nFlatStart\nFlatLong\nFlatLong\nFlatLong\nFlatFinish\n", "other");
            var swapped = JsonNode.Parse(runFile)!;
            swapped["course"]!["id"] = other.Id;
            swapped["course"]!["description"] = other.Text;
            using var mallory = server.Connect();
            WireCalls.Login(mallory, "mallory");
            float lap = JsonNode.Parse(runFile)!["lapTime"]!.GetValue<float>();
            // The true lap time, so the first forgery cannot be refused for its claimed time.
            long micro = ConnectorManager.LapMicroseconds(lap);
            Assert.False(WireCalls.Record(mallory, course.Board, 0, micro, swapped.ToJsonString()).NewRecord);
            Assert.Contains("another course", server.Store.UnverifiedLaps(course.Board)[^1].Reason);
            TestGhostFiles.UseCatalogue();
            // File and claim are both lowered by 0.05 s, say from 20.00 to 19.95, so they agree
            // with each other and only driving the input again exposes the lap.
            var faster = TestGhostFiles.WithLapTime(GhostFile.Parse(runFile, "sent"), lap - 0.05f);
            Assert.False(WireCalls.Record(mallory, course.Board, 0, ConnectorManager.LapMicroseconds(lap - 0.05f), faster).NewRecord);
            Assert.Contains("the input drives a lap of", server.Store.UnverifiedLaps(course.Board)[^1].Reason);
        }
        finally
        {
            // Runs even when an assertion fails, and before the using above disposes the server
            // whose store it shares.
            await http.DisposeAsync();
        }
    }
}
