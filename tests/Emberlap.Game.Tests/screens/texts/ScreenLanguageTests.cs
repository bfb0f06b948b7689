using System.Text.RegularExpressions;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Screens.Texts;
using Emberlap.Logging;
using Emberlap.Platform.Input;
using Emberlap.Platform.Services;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens.Texts;

/// <summary>The screens in the language chosen in the settings card or taken from the device, with the shipped documents.</summary>
public class ScreenLanguageTests
{
    private static ScreenWorld World(DeviceLanguage device, Action<PlatformServices>? beforeStart = null, PlatformServices? services = null) =>
        new(documents: true, services: services, beforeStart: s =>
        {
            s.Extra.Add<IDeviceLanguageSource>(new FixedDeviceLanguage(device));
            beforeStart?.Invoke(s);
        });

    /// <summary>The texts drawn now, each as it reads on the screen.</summary>
    private static List<string> Drawn(ScreenWorld w) =>
        w.Find("").GetComponent<UIRoot>()!.BuildDrawList().Select(i => i.Widget).OfType<UILabel>().Select(l => l.Text).Where(t => t.Length > 0).ToList();

    // The words the description fixes, which stay as they are in every language: the countdown, the places
    // and their pattern, the price's unit; and marks that are no words (the coin's "C", the close "X", "x" of a speed).
    private static readonly HashSet<string> Fixed = ["Ready", "Go", "WINNER", "st", "nd", "rd", "th", "Coin", "Waiting", "Online", "Player", "C", "X", "x", "English"];

    private static IEnumerable<string> EnglishWords(IEnumerable<string> texts) =>
        texts.SelectMany(t => Regex.Matches(t, "[A-Za-z]+").Select(m => (Text: t, Word: m.Value))).Where(w => !Fixed.Contains(w.Word)).Select(w => $"\"{w.Word}\" in \"{w.Text}\"");

    private static void AssertKorean(ScreenWorld w, string where)
    {
        var texts = Drawn(w);
        Assert.NotEmpty(texts);
        var english = EnglishWords(texts).Distinct().ToList();
        Assert.True(english.Count == 0, where + ": " + string.Join(", ", english));
    }

    [Fact]
    public void A_Korean_device_shows_every_screen_a_player_goes_through_in_Korean()
    {
        using var w = World(DeviceLanguage.Korean);
        w.TickUntil(() => w.Find("TitlePannel/TapToPlay").ActiveInHierarchy && !w.Race.IsBuilding);
        AssertKorean(w, "title");
        w.TapTitle();
        AssertKorean(w, "menu");

        foreach (var (open, name) in new (Action, string)[] { (w.Ui.OpenSettingPannel, "settings"), (w.Ui.OpenGaragePannel, "garage"), (w.Ui.OpenTrackPannel, "track select"),
                     (w.Ui.OpenCoursesPannel, "my courses"), (() => w.Ui.OpenCourseEditor(), "course editor") })
        {
            open();
            w.TickSeconds(0.7f);
            AssertKorean(w, name);
            w.Ui.CloseMenuPannel();
            w.TickSeconds(0.7f);
        }

        w.PressKey(Key.Escape);
        w.TickSeconds(0.5f);
        AssertKorean(w, "quit dialog");
        w.PressKey(Key.Escape);
        w.TickSeconds(0.5f);

        w.TapPlay();
        AssertKorean(w, "race");
        w.WaitForResult();
        w.TickSeconds(4f);
        AssertKorean(w, "results");

        w.Race.ReadyToRecord();
        w.TickSeconds(1f);
        Assert.True(w.Race.kIsRecord, "the replay did not start");
        AssertKorean(w, "replay bar");
    }

    [Fact]
    public void The_language_chosen_in_the_settings_card_speaks_at_once_and_is_kept_for_the_next_start()
    {
        var services = PlatformServices.InMemory(new MemoryLog());
        using (var w = World(DeviceLanguage.English, services: services))
        {
            w.TapTitle();
            w.Ui.OpenSettingPannel();
            w.TickSeconds(0.7f);
            Assert.Contains("SETTING", Drawn(w));
            w.Tap("SettingPannel/Language/Grid/Korean/Background");
            w.Tick(2);
            var texts = Drawn(w);
            Assert.Contains("설정", texts);
            Assert.Contains("음악 켬", texts);
            Assert.Contains("큰 글씨 끔", texts);
            Assert.Equal("korean", services.Settings.GetString(LanguageChoices.SETTING_KEY));

            w.Ui.CloseMenuPannel();
            w.TickSeconds(0.7f);
            Assert.Contains("시작", Drawn(w));
        }

        // A later start on the same settings speaks Korean though the device speaks English; "device" follows the device again.
        using (var again = World(DeviceLanguage.English, services: services))
        {
            again.TapTitle();
            Assert.Contains("시작", Drawn(again));
            UiLanguage.Instance!.Choose(LanguageChoice.Device);
            again.Tick(2);
            Assert.Contains("PLAY", Drawn(again));
        }
    }
}
