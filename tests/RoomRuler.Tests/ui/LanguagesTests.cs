/*
 * Checks the Languages component, which on an English device replaces the Korean captions of the
 * labels that are up in its first frame, and Languages.Meaning, which gives the button caption for
 * a command word. LanguagesTests uses a small scene of its own, where labels have to be added
 * before Run because the pass happens in the frame Run steps. MenuCaptionTests builds the whole
 * application host and reads the captions on its real panels, including those opened only later.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Tests.Widgets;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;

namespace RoomRuler.Tests.UI;

public class LanguagesTests
{
    // A small scene of labels and the pass, run by the first frame.
    sealed class Fixture
    {
        public readonly Scene Scene = new(new Clock(TestHost.StartTicks));
        public readonly Node Panel;

        public Fixture(bool korean)
        {
            Scene.Host.SystemLanguage = korean ? HostServices.Korean : HostServices.English;
            Panel = Scene.CreateNode("Panel");
        }

        /// <summary>
        /// The node is named by the trimmed text, while the label keeps the text as given, because
        /// the outer blanks and line breaks are what several cases test.
        /// </summary>
        public TextLabel Label(string text, bool rich = false, Node? parent = null)
        {
            var label = (parent ?? Panel).AddChild(text.Trim()).AddComponent<TextLabel>();
            label.text = text;
            label.RichText = rich;
            return label;
        }

        /// <summary>
        /// Creates the component last and steps one frame, so labels and hidden panels must be in
        /// place before this call.
        /// </summary>
        public void Run()
        {
            Scene.CreateNode("Languages").AddComponent<Languages>();
            Scene.Step(TestHost.Frame);
        }
    }

    /// <summary>
    /// Blanks and line breaks are dropped only at the ends before the lookup: "취소 " is found, but
    /// "취 소" is not. A caption that is not found keeps its text exactly, as "측정\r\n종류" does with
    /// its inner break.
    /// </summary>
    [Theory]
    [InlineData("  취소\r\n", "Cancel")]
    [InlineData("취소 ", "Cancel")]
    [InlineData("취 소", "취 소")]
    [InlineData("파일 읽기", "Load File")]
    [InlineData("파일에서 읽기", "Load File")]
    [InlineData("센치미터", "cm")]
    [InlineData("미리미터", "mm")]
    [InlineData("미터", "Meter")]
    [InlineData("공간설정", "Space Setting")]
    [InlineData("링 중심", "Ring Center")]
    [InlineData("링중심", "링중심")]
    [InlineData("Length", "Length")]
    [InlineData("측정\r\n종류", "측정\r\n종류")]
    [InlineData("\n측정 종류\n", "Measurement Type")]
    public void An_english_device_reads_the_caption_without_line_breaks_and_outer_blanks(string text, string shown)
    {
        var f = new Fixture(korean: false);
        var plain = f.Label(text);
        var rich = f.Label(text, rich: true);
        f.Run();
        Assert.Equal(shown, plain.text);
        Assert.Equal(shown, rich.text);
    }

    [Fact]
    public void A_korean_device_changes_nothing_and_says_so_once()
    {
        var f = new Fixture(korean: true);
        var label = f.Label("넓이");
        f.Run();
        Assert.Equal("넓이", label.text);
        // Compares the whole log, so a second message or a list of rich labels would fail here.
        Assert.Equal(new[] { "KV:This system is in Korean. " }, f.Scene.Log.Lines());
    }

    [Fact]
    public void Only_labels_up_at_start_are_translated_and_the_rich_ones_are_listed()
    {
        var f = new Fixture(korean: false);
        var hidden = f.Scene.CreateNode("HiddenPanel");
        hidden.SetActive(false);
        var later = f.Label("저장", parent: hidden);
        f.Label("넓이");
        // Both rich labels are listed by the text they show after the pass: "승인" as "Approval",
        // and "메모", which has no translation here, unchanged. The plain label above is translated
        // without being listed.
        f.Label("승인", rich: true);
        f.Label("메모", rich: true);
        f.Run();
        // Showing the panel and stepping again proves that the pass is not repeated for labels
        // that appear after it.
        hidden.SetActive(true);
        f.Scene.Step(TestHost.Frame);
        Assert.Equal("저장", later.text);
        Assert.Equal(new[] { "KV:This system is in Englisg? ", "KV:\"Approval\", \"메모\", " }, f.Scene.Log.Lines());
    }

    /// <summary>
    /// The result is what the button reads, which may differ from the word: "링중심" gives "링 중심" in
    /// Korean and "Ring Center" in English, and "선교차점승인" gives just "Approval". A word without an
    /// entry, such as "최근측정 취소", comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("링중심", true, "링 중심")]
    [InlineData("넓이", true, "넓이")]
    [InlineData("링중심", false, "Ring Center")]
    [InlineData("공간설정초기화", false, "Space Setting Reset")]
    [InlineData("파일로저장", false, "Save To File")]
    [InlineData("선교차점승인", false, "Approval")]
    [InlineData("수평(거리)", false, "Horizontal (Distance)")]
    [InlineData("최근측정 취소", false, "최근측정 취소")]
    public void A_command_word_means_the_caption_of_its_button_in_the_device_language(string word, bool korean, string meaning)
    {
        Assert.Equal(meaning, Languages.Meaning(word, korean));
    }
}

public class MenuCaptionTests
{
    /// <summary>
    /// A menu button's node carries its command word as its name whatever the language, so the
    /// Korean word finds it on an English device too; the visible caption sits on its "Text" child.
    /// </summary>
    static string Caption(TestHost host, string word) => host.Find(word).FindChild("Text")!.GetComponent<TextLabel>()!.text;

    // The space panel and the remote-point dialog are up at the first frame, so they are translated with the rest.
    [Theory]
    [InlineData(false, "Area", "Space Correction", "Approval", "Cancel")]
    [InlineData(true, "넓이", "공간 교정", "승인", "취소")]
    public void Every_panel_of_the_menu_reads_in_the_device_language_and_only_the_measurement_panels_stay_up(
        bool korean, string area, string calibrate, string apply, string cancel)
    {
        var host = new TestHost(korean);
        Assert.Equal((area, calibrate, apply, cancel),
            (Caption(host, "넓이"), Caption(host, "공간교정"), Caption(host, "선교차점승인"), Caption(host, "선교차점취소")));
        // Both panels are closed by now although their captions were translated, so closing them
        // must come after the translation pass, which skips hidden labels.
        Assert.False(host.Controller.SpacePanel!.ActiveSelf || host.Controller.ConfirmMessagePanel!.ActiveSelf);
    }

    // The file panels and the memo editors are first shown long after the start's translation.
    [Theory]
    [InlineData("파일로저장")]
    [InlineData("파일에서읽기")]
    [InlineData("memo")]
    public void On_an_english_device_a_panel_first_shown_later_reads_english(string opened)
    {
        var f = new WidgetFixture();
        var widget = f.Segment(ControllerInput.길이, new Vector3(2, 1, 2), new Vector3(2.5f, 1, 2));
        // The memo editor is opened from the measured segment's own component, so a segment has to
        // exist first; the other two panels open by their menu word.
        if (opened == "memo") widget.GetComponent<ReferenceData>()!.mCD!.OnPointerClick(null);
        else f.Host.Menu(opened);
        f.Host.Step();

        // Covers the composed syllables and both blocks of single letters, so even one leftover
        // Korean character marks a label.
        static bool Hangul(char ch) => ch is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';
        // Only labels in view count, since closed panels may still hold Korean text. Each hit is
        // turned into its parent, name and text, so a failure shows which label was missed.
        var korean = f.Scene.ComponentsOf<TextLabel>()
            .Where(l => l.Node.ActiveInHierarchy && l.text.Any(Hangul)).Select(l => l.Node.Parent?.Name + "/" + l.Node.Name + ": " + l.text);
        Assert.Empty(korean);
    }
}
