/*
 * Checks the event bus: the order in which handlers run, what a failing handler does, and how
 * registrations are counted and changed. Handlers A and B note their names in _calls, so a test
 * registers them, dispatches and compares the list, which keeps growing over the dispatches of one
 * test.
 */
using Chase.Game;

namespace Chase.Game.Tests.Core;

public class EventDispatcherTests : GameFixture
{
    private static EventDispatcher _bus => EventDispatcher.instance;
    private readonly List<string> _calls = new();

    private void A(object[] args) => _calls.Add("a");
    private void B(object[] args) => _calls.Add("b");
    private void Fails(object[] args) => throw new InvalidOperationException("handler broke");

    [Fact]
    public void FailingHandlerEndsItsDispatchAndLogsTheMessage()
    {
        _bus.Regist("e", A);
        _bus.Regist("e", Fails);
        _bus.Regist("e", B);
        _bus.DispatchEvent("e", Array.Empty<object>());
        // B was registered after the failing handler, so it isn't reached; the exception is logged
        // and doesn't come out of DispatchEvent.
        Assert.Equal(new[] { "a" }, _calls);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("DispatchEvent Error, Event:e, Error:handler broke, ", StringComparison.Ordinal));

        _bus.UnRegist("e", Fails); // the bus stays usable
        _bus.DispatchEvent("e");
        Assert.Equal(new[] { "a", "a", "b" }, _calls);
    }

    [Fact]
    public void DoubleRegistrationAndUnregistrationOfTheLastHandler()
    {
        _bus.Regist("e", A);
        _bus.Regist("e", A);
        // A registered twice is held twice and one removal takes off one of them. Removing the
        // last also removes the event's entry from listeners.
        _bus.UnRegist("e", A);
        _bus.DispatchEvent("e");
        Assert.Equal(new[] { "a" }, _calls);
        _bus.UnRegist("e", A);
        Assert.False(_bus.listeners.ContainsKey("e"));
        _bus.DispatchEvent("e");
        Assert.Single(_calls);
    }

    [Fact]
    public void ChangesDuringADispatchApplyToLaterDispatches()
    {
        // Declared before it is assigned so that the handler can name itself when it unregisters.
        MyEventHandler? self = null;
        self = _ => { _calls.Add("self"); _bus.UnRegist("e", self); _bus.Regist("e", A); };
        _bus.Regist("e", self);
        _bus.Regist("e", B);
        _bus.DispatchEvent("e");
        // The running dispatch keeps the handlers it began with: self and B. A, added meanwhile,
        // first runs in the next dispatch, after B.
        Assert.Equal(new[] { "self", "b" }, _calls);
        _bus.DispatchEvent("e");
        Assert.Equal(new[] { "self", "b", "b", "a" }, _calls);
    }

    [Fact]
    public void BalanceWritesRaiseTheEventEvenWhenUnchanged()
    {
        int raised = 0;
        _bus.Regist(EventNameDef.Balance_Change, _ => raised++);
        // The setter doesn't compare old and new values, so two writes of 0 raise two events.
        Game.balance = 0;
        Game.balance = 0;
        Assert.Equal(2, raised);
    }
}
