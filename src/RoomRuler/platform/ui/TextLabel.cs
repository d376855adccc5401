namespace RoomRuler.Platform.UI;

/// <summary>A text label; a rich label understands simple markup such as &lt;b&gt; and &lt;color=...&gt;.</summary>
public sealed class TextLabel : Component
{
    string shownText = "";
    bool richText;
    float fontSize = 24;
    Rgba color = Rgba.White;

    public string text { get => shownText; set => SetShown(ref shownText, value); }
    public bool RichText { get => richText; set => SetShown(ref richText, value); }
    public float FontSize { get => fontSize; set => SetShown(ref fontSize, value); }
    public Rgba Color { get => color; set => SetShown(ref color, value); }
}
