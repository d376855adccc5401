using System.Text;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.UI;

/// <summary>
/// Turns the Korean captions of the panels that are up at start into English on a device that is not Korean.
/// Only label texts change: node names are the menu's command words and stay Korean.
/// </summary>
public sealed class Languages : Component
{
    // Authored captions and their English texts, index by index. The duplicates are kept as authored.
    static readonly (string Korean, string English)[] table =
    {
        ("기준점 확인", "Find Ref Point"),
        ("시간정렬", "Sort By Time"),
        ("이름정렬", "Sort By Name"),
        ("3면 교차 원격점", "3-Sided Intersection Remote Point"),
        ("수직(높이)", "Vertical (Height)"),
        ("트리거 끝점", "Trigger Endpoint"),
        ("하단점", "Bottom Point"),
        ("수동클릭", "Manual Click"),
        ("거리클릭", "Distance Click"),
        ("센치미터", "cm"),
        ("수평(거리)", "Horizontal (Distance)"),
        ("연속길이", "Continuous Length"),
        ("넓이", "Area"),
        ("자동승인", "Auto Apply"),
        ("2선 교차 원격점", "2-Wire Crossing Remote Point"),
        ("미터", "Meter"),
        ("각도", "Angle"),
        ("공간보정포함", "With Space Correction"),
        ("자유이동", "Free Movement"),
        ("지름", "Diameter"),
        ("링 중심", "Ring Center"),
        ("시간클릭", "Time Click"),
        ("미리미터", "mm"),
        ("길이", "Length"),
        ("파일 읽기", "Load File"),
        ("파일에서 읽기", "Load File"),
        ("파일 저장 (파일 이름 입력)", "Save File (Enter File Name)"),
        ("공간설정 초기화", "Space Setting Reset"),
        ("흐리게", "Blurred"),
        ("표시 단위", "Display Unit"),
        ("알겠습니다", "I Understand"),
        ("선택 삭제", "Delete Selected"),
        ("취소", "Cancel"),
        ("공간 교정", "Space Correction"),
        ("시간클릭 옵션", "Time Click Option"),
        ("진하게", "Thick"),
        ("파일로 저장", "Save To File"),
        ("이동축", "Axis Of Movement"),
        ("저장", "Save"),
        ("공간설정", "Space Setting"),
        ("적용?", "Apply?"),
        ("취소", "Cancel"),
        ("기준점1설정", "Ref Point 1 Set"),
        ("거리클릭 옵션", "Distance Click Option"),
        ("연속길이 옵션", "Continuous Length Option"),
        ("취소", "Cancel"),
        ("모두 지우기", "Clear All"),
        ("승인", "Approval"),
        ("나가기", "Exit"),
        ("읽기", "Read"),
        ("측정 방식", "Measurement Method"),
        ("측정 종류", "Measurement Type"),
        ("공간설정", "Space Setting"),
        ("기준점2설정", "Ref Point 2 Set"),
        ("피트인치", "ft-in"),
        ("인치", "inch"),
        ("측정목록", "Measurements"),
        ("측정 목록", "Measurement List"),
        ("삭제", "Delete"),
        ("닫기", "Close"),
    };

    // The buttons whose caption is not their command word.
    static readonly Dictionary<string, string> captionOfWord = new()
    {
        ["링중심"] = "링 중심",
        ["파일로저장"] = "파일로 저장",
        ["파일에서읽기"] = "파일에서 읽기",
        ["공간교정"] = "공간 교정",
        ["공간설정초기화"] = "공간설정 초기화",
        ["선교차점승인"] = "승인",
        ["선교차점취소"] = "취소",
        ["목록삭제"] = "삭제",
        ["목록닫기"] = "닫기",
    };

    public string[] before = table.Select(row => row.Korean).ToArray();
    public string[] after_en = table.Select(row => row.English).ToArray();

    protected internal override void Start() => LateStart();

    /// <summary>The one pass over the labels that are up now; labels made later keep their Korean.</summary>
    public void LateStart()
    {
        if (Scene.Host.IsKorean)
        {
            Log.Write("KV:This system is in Korean. ");
            return;
        }
        Log.Write("KV:This system is in Englisg? ");
        var active = Scene.ComponentsOf<TextLabel>().Where(l => l.Node.ActiveInHierarchy).ToList();
        foreach (var label in active.Where(l => !l.RichText)) Replace(label);
        var list = new StringBuilder();
        foreach (var label in active.Where(l => l.RichText))
        {
            Replace(label);
            list.Append('"').Append(label.text).Append("\", ");
        }
        Log.Write("KV:" + list);
    }

    // Every matching index is applied; the key stays the one made from the text as it was.
    void Replace(TextLabel label)
    {
        string key = Key(label.text);
        for (int i = 0; i < before.Length; i++)
            if (key == before[i]) label.text = after_en[i];
    }

    /// <summary>A caption as it is looked up: without line breaks and outer white space.</summary>
    public static string Key(string text) => text.Replace("\r", "").Replace("\n", "").Trim();

    /// <summary>The caption that the button of a command word carries, as authored.</summary>
    public static string CaptionOf(string word) => captionOfWord.GetValueOrDefault(word, word);

    /// <summary>The English text of an authored caption, or the caption itself when it has none.</summary>
    public static string English(string caption)
    {
        string key = Key(caption);
        foreach (var (korean, english) in table)
            if (korean == key) return english;
        return caption;
    }

    /// <summary>An authored caption as a device in that language shows it.</summary>
    public static string Caption(string caption, bool korean) => korean ? caption : English(caption);

    /// <summary>What a command word means to the user of a device in that language: its button's caption.</summary>
    public static string Meaning(string word, bool korean) => Caption(CaptionOf(word), korean);
}
