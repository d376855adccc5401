namespace RoomRuler.Platform.UI;

/// <summary>A text label; a rich label understands simple markup such as &lt;b&gt; and &lt;color=...&gt;.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public bool RichText;
    public float FontSize = 24;
    public Rgba Color = Rgba.White;
}
