// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Tests.KivLayer;

/// <summary>
/// Checks the Messenger bus, whose static `eventTable` holds the listeners under a message name.
/// The first listener fixes the signature for its name, and later listeners and broadcasts must
/// match it. A MessengerHelper object in the scene ties the table to the life of that scene.
/// </summary>
public class MessengerTests : GameTestBase
{
    [Fact]
    public void Listeners_AreCalledInRegistrationOrder_WithTheArguments_AndTwiceWhenAddedTwice()
    {
        var calls = new List<string>();
        // Kept in a variable so that the very same delegate can be added twice. The bus does not
        // drop duplicates, so it runs once for each time it was added.
        Callback<int, string> first = (n, s) => calls.Add($"first {n} {s}");
        Messenger.AddListener("M", first);
        Messenger.AddListener<int, string>("M", (n, s) => calls.Add($"second {n} {s}"));
        Messenger.AddListener("M", first);

        Messenger.Broadcast("M", 7, "x");

        Assert.Equal(new[] { "first 7 x", "second 7 x", "first 7 x" }, calls);
    }

    [Fact]
    public void EveryArity_ReachesItsListeners()
    {
        var seen = new List<string>();
        // The four listeners need four names, because one name accepts only one signature.
        Messenger.AddListener("A0", () => seen.Add("0"));
        Messenger.AddListener<int>("A1", a => seen.Add($"1:{a}"));
        Messenger.AddListener<int, int>("A2", (a, b) => seen.Add($"2:{a},{b}"));
        Messenger.AddListener<double, string, string>("A3", (v, c, f) => seen.Add($"3:{v},{c},{f}"));

        Messenger.Broadcast("A0");
        Messenger.Broadcast("A1", 1);
        Messenger.Broadcast("A2", 1, 2);
        Messenger.Broadcast("A3", 0.25, "c", "f");

        Assert.Equal(new[] { "0", "1:1", "2:1,2", "3:0.25,c,f" }, seen);
    }

    [Fact]
    public void AddingAListenerOfAnotherSignature_ThrowsListenerException_AndKeepsTheChain()
    {
        int calls = 0;
        Messenger.AddListener("M", () => calls++);

        // The refused listener must leave the chain as it was, which the broadcast further down
        // proves by still reaching the first listener once.
        var e = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>("M", _ => { }));

        // The types appear by their short runtime names, so a generic callback shows its number of
        // type parameters as `1 and not the int itself.
        Assert.Equal("Attempting to add listener with inconsistent signature for event type M. Current listeners have type Callback and listener being added has type Callback`1", e.Message);
        Messenger.Broadcast("M");
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// "M" will hold a listener without arguments and "N" one taking an int. The last row has the
    /// right number of arguments but the wrong type, which must fail as well. The calls are lambdas
    /// because the listeners are added only inside the test.
    /// </summary>
    public static TheoryData<Action> MismatchedBroadcasts => new()
    {
        () => Messenger.Broadcast("M", 5),
        () => Messenger.Broadcast("M", 5, 6),
        () => Messenger.Broadcast("M", 5, 6, 7),
        () => Messenger.Broadcast("N"),
        () => Messenger.Broadcast("N", "text"),
    };

    [Theory, MemberData(nameof(MismatchedBroadcasts))]
    public void BroadcastingWithAnotherSignature_ThrowsBroadcastException(Action broadcast)
    {
        Messenger.AddListener("M", () => { });
        Messenger.AddListener<int>("N", _ => { });

        var e = Assert.Throws<Messenger.BroadcastException>(broadcast);

        Assert.Matches("^Broadcasting message \"[MN]\" but listeners have a different signature than the broadcaster\\.$", e.Message);
    }

    [Fact]
    public void BroadcastingANameNeverRegistered_DoesNothing()
    {
        Messenger.Broadcast("never");
        Messenger.Broadcast("never", 1);
        Messenger.Broadcast("never", 1, "a");
        // The four calls use four signatures on one name. None conflicts, because a broadcast
        // leaves no entry behind that could fix a signature.
        Messenger.Broadcast("never", 1, "a", 2.0);
        Assert.False(Messenger.eventTable.ContainsKey("never"));
    }

    [Fact]
    public void AListenersException_ReachesTheBroadcaster()
    {
        Messenger.AddListener("M", () => throw new InvalidOperationException("boom"));
        // Assert.Throws wants the exact type, so the listener's exception must come through
        // unwrapped and not as a BroadcastException.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("M")).Message);
    }

    [Fact]
    public void Cleanup_RemovesEveryNameNotPermanent()
    {
        int calls = 0;
        Messenger.AddListener("gone", () => calls++);
        Messenger.AddListener("kept", () => calls++);
        // Only the name is marked as permanent. Cleanup then leaves that entry and its listeners
        // in the table.
        Messenger.permanentMessages.Add("kept");

        Messenger.Cleanup();
        Messenger.Broadcast("gone");
        Messenger.Broadcast("gone", 1); // no entry, so no signature to mismatch

        Assert.Equal(new[] { "kept" }, Messenger.eventTable.Keys);
        Assert.Equal(0, calls);
        Messenger.Broadcast("kept");
        // Both listeners raise the same counter, so 1 means that the kept one ran and the removed
        // one did not.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheHelperObject_IsMadeOnFirstUse_AndClearsTheBusWhenItGoesAway()
    {
        int calls = 0;
        Messenger.AddListener("M", () => calls++);
        // Nothing here asks for the helper; adding a listener is enough to create it.
        var helper = Context.Scene.FindRoot("MessengerHelper");
        Assert.NotNull(helper);
        Assert.Same(helper.GetComponent<MessengerHelper>(), Messenger.messengerHelper);

        // Deactivating the object is enough to empty the table; it need not be destroyed.
        helper.SetActive(false);
        Messenger.Broadcast("M");

        Assert.Equal(0, calls);
        Assert.Empty(Messenger.eventTable);
    }

    [Fact]
    public void ANewEngine_StartsWithAnEmptyBus()
    {
        int calls = 0;
        Messenger.AddListener("M", () => calls++);
        // The table is static and would outlive the engine, so a restart has to clear it.
        // Otherwise the broadcast below would throw for its int argument.
        Restart();

        Messenger.Broadcast("M", 1); // the old listener of another signature is gone too

        Assert.Equal(0, calls);
        // The helper exists in the new scene although no listener has been added since the
        // restart.
        Assert.NotNull(Context.Scene.FindRoot("MessengerHelper"));
    }
}
