/*
 * Feeds characters and keys to a TextField through a headless host and checks its value, its label
 * and what it submits. The constructor wires a label and a submit listener, so each test starts
 * with an empty submitted list and a field without the keys. Tests must call Focus before Type,
 * except to show that typing is then ignored.
 */
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>A one-line text field: typing goes in once it has the keys, Backspace takes back, Enter submits.</summary>
public sealed class TextFieldTests : IDisposable
{
    private readonly EngineContext context = new();
    private readonly HeadlessHost host;
    private readonly TextField field;
    private readonly List<string> submitted = new();

    public TextFieldTests()
    {
        host = new HeadlessHost(context);
        var go = GameObject.CreateRect("Field");
        field = go.AddComponent<TextField>();
        field.Label = GameObject.CreateRect("Label", go.Transform).AddComponent<Text>();
        field.OnSubmit.AddListener(submitted.Add);
    }

    public void Dispose() => context.Dispose();

    private void Type(string text)
    {
        foreach (char c in text) context.Input.QueueText(c);
        host.RunQueuedEvents();
    }

    [Fact]
    public void TypingGoesInOnlyOnceItHasTheKeys_BackspaceTakesTheLastBack_EnterSubmits()
    {
        field.Value = "replay";
        Type("x");
        Assert.Equal("replay", field.Value);

        field.Focus();
        Type("-2.bvr");
        Assert.Equal("replay-2.bvr", field.Value);
        host.TapKey(Key.Backspace);
        Assert.Equal("replay-2.bv", field.Value);
        // Only the start is compared while the field has the keys; the exact text is checked after
        // Blur and a frame.
        Assert.StartsWith("replay-2.bv", field.Label!.Value);
        host.TapKey(Key.Enter);
        Assert.Equal(new[] { "replay-2.bv" }, submitted);

        field.Blur();
        host.RunFrame();
        Assert.Equal("replay-2.bv", field.Label.Value);
    }

    [Fact]
    public void ItTakesOnlyWhatItAccepts_UpToItsLength_AndAnEmojiIsOneCharacterToTakeBack()
    {
        field.MaxLength = 8;
        field.Accepts = c => c != '/';
        field.Focus();
        Type("a/b/c");
        Assert.Equal("abc", field.Value);
        // Queued as one code point, since Type would split it into two chars. It takes two places
        // in the string, so 3 + 2 = 5, and Backspace must remove both.
        context.Input.QueueText(0x1F3B3);
        host.RunQueuedEvents();
        Assert.Equal(5, field.Value.Length);
        host.TapKey(Key.Backspace);
        Assert.Equal("abc", field.Value);
        // Three of eight places are taken, so five digits go in and the rest are dropped.
        Type("0123456789");
        Assert.Equal("abc01234", field.Value);
    }
}
