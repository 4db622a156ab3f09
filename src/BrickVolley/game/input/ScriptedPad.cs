namespace BrickVolley.Game.Input;

/// <summary>
/// A pad that plays from a script: each action is sent once its frame has come, counted from the
/// frame the pad was first read. Tests and tools play through it exactly as a player's pad would.
/// </summary>
public sealed class ScriptedPad : IPlayDevice
{
    private readonly Queue<(long after, PlayAction action)> script = new();
    private long first = -1;

    /// <summary>Sends <paramref name="action"/> in the frame <paramref name="afterFrames"/> after the pad was first read (0: at once).</summary>
    public ScriptedPad At(long afterFrames, PlayAction action)
    {
        script.Enqueue((afterFrames, action));
        return this;
    }

    /// <summary>Actions still waiting for their frame.</summary>
    public int Waiting => script.Count;

    /// <summary>Actions sent that something took (the rest found nothing that takes them then).</summary>
    public int Taken { get; private set; }

    public void Poll(PlayInput input)
    {
        if (first < 0) first = input.Frame;
        while (script.Count > 0 && input.Frame - first >= script.Peek().after)
        {
            if (input.Send(script.Dequeue().action)) Taken++;
        }
    }
}
