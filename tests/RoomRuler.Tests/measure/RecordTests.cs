/*
 * Checks how a widget's measurement fields move into its record and back. ReadyToSave copies the
 * live fields into m_RefData, and PostLoad copies a record back into the fields and the memo
 * label. The tests also require that cloned widgets do not share a record and that the record's
 * fields keep their names and order.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Measure;

public class RecordTests
{
    // A widget with the parts the record touches: the record component and its memo label.
    static ReferenceData Widget(Scene scene)
    {
        var node = scene.CreateNode("widget");
        var rd = node.AddComponent<ReferenceData>();
        // The label is attached by hand because both ReadyToSave and PostLoad work with its text.
        rd.memoText = node.AddChild("memo").AddComponent<TextLabel>();
        return rd;
    }

    /// <summary>
    /// An empty memo and a null one both count as not typed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void ReadyToSave_takes_the_label_text_as_memo_when_none_was_typed(string? memo)
    {
        var rd = Widget(new Scene());
        rd.memo = memo;
        rd.memoText!.text = "door";
        rd.ReadyToSave();
        Assert.Equal("door", rd.m_RefData.memo);
        // The label's text goes into the widget's own memo as well as into the record.
        Assert.Equal("door", rd.memo);
    }

    [Fact]
    public void ReadyToSave_keeps_a_typed_memo_over_the_label()
    {
        var rd = Widget(new Scene());
        rd.memo = "window";
        rd.memoText!.text = "label";
        rd.ReadyToSave();
        Assert.Equal("window", rd.m_RefData.memo);
    }

    [Fact]
    public void A_saved_record_loaded_into_a_fresh_widget_gives_back_the_same_measurement()
    {
        var scene = new Scene();
        var saved = Widget(scene);
        (saved.MeasureType, saved.MeasureMethod1, saved.MeasureMethod2) = (3, 9, 9);
        (saved.previousDistence, saved.distence) = (1.2345678f, 0.3333333f);
        (saved.initial, saved.final) = (new Vector3(0.1f, 0.2f, 0.3f), new Vector3(-1.5f, 2.25f, 1e-7f));
        saved.memo = "table";
        saved.isLast = true;
        // Has to run before the record is handed over, since the values set above live in the
        // widget's fields until then.
        saved.ReadyToSave();

        var loaded = Widget(scene);
        // Both widgets now hold the same record object, and PostLoad fills the second widget's
        // fields from it.
        loaded.m_RefData = saved.m_RefData;
        loaded.PostLoad();

        Assert.Equal((3, 9, 9), (loaded.MeasureType, loaded.MeasureMethod1, loaded.MeasureMethod2));
        // Compared without a tolerance, so the record may not round the floats; the same goes for
        // the 1e-7 in the final point.
        Assert.Equal((1.2345678f, 0.3333333f), (loaded.previousDistence, loaded.distence));
        Assert.Equal((saved.initial, saved.final), (loaded.initial, loaded.final));
        Assert.True(loaded.isLast);
        Assert.Equal("table", loaded.memo);
        Assert.Equal("table", loaded.memoText!.text);
    }

    [Fact]
    public void Loading_a_record_without_memo_shows_an_empty_label()
    {
        var rd = Widget(new Scene());
        // Old text shows that loading clears the label. The memo itself stays null, and only the
        // label turns it into an empty string.
        rd.memoText!.text = "old";
        rd.m_RefData = new RefData { isLast = false };
        rd.PostLoad();
        Assert.Null(rd.memo);
        Assert.Equal("", rd.memoText.text);
    }

    [Fact]
    public void Every_clone_of_the_length_widget_owns_its_record()
    {
        var host = new TestHost();
        var template = host.Controller.cylinderReference!;
        var a = host.Scene.Clone(template).GetComponent<ReferenceData>()!;
        var b = host.Scene.Clone(template).GetComponent<ReferenceData>()!;
        // Writes through one clone only; a shared record would show the 2 in the other clone or in
        // the template.
        a.m_RefData.distence = 2;
        Assert.NotSame(a.m_RefData, b.m_RefData);
        Assert.Equal(0f, b.m_RefData.distence);
        Assert.Equal(0f, template.GetComponent<ReferenceData>()!.m_RefData.distence);
    }

    [Fact]
    public void Member_order_is_the_file_order()
    {
        var names = typeof(RefData).GetFields().Select(f => f.Name);
        // Compared as an ordered list, so renaming, moving, adding or removing a public field of
        // the record fails here.
        Assert.Equal(new[]
        {
            "MeasureType", "MeasureMethod1", "MeasureMethod2", "previousDistence", "distence",
            "initial_x", "initial_y", "initial_z", "final_x", "final_y", "final_z", "memo", "isLast",
        }, names);
    }
}
