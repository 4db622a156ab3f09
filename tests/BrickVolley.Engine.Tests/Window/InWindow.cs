namespace BrickVolley.Engine.Tests.Window;

/// <summary>Runs an action once inside the window's first frame, where the window's services (fonts, the clipboard) work.</summary>
internal sealed class InWindow : Component
{
    public Action? Body;
    protected internal override void Update()
    {
        var body = Body;
        Body = null;
        body?.Invoke();
    }
}
