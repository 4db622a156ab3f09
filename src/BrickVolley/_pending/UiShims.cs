// Temporary stand-ins until the user-interface toolkit lands; removed at that merge.
namespace BrickVolley.Engine.UI
{
    public class CanvasScaler : Component { public float MatchWidthOrHeight { get; set; } }
    public class HorizontalLayoutGroup : Component { public float Spacing { get; set; } }
}
