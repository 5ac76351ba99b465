/*
 * Checks how a closed in-app browser reaches scene bindings and how the world polls its services.
 * The constructor registers a RecordingBrowser in the world; the close test opens and closes it
 * and counts the calls that a ControlBinding makes on CloseCounter. The polling test registers its
 * own small services and counts their polls over two steps.
 */
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Xunit;

namespace Overprint.Platform.Tests.Services;

public sealed class InAppBrowserEventsTests
{
    private readonly TestWorld t = new();
    private readonly RecordingBrowser browser = new();

    public InAppBrowserEventsTests() => t.World.Services.Set<IInAppBrowser>(browser);

    [Fact]
    public void A_close_runs_the_bindings_at_the_next_frame_once_and_only_while_the_listener_is_active()
    {
        var obj = t.CreateObject("Web");
        var counter = obj.AddComponent<CloseCounter>();
        // The binding finds its method by name on the target, so nameof keeps the two together
        // when the method is renamed.
        obj.AddComponent<InAppBrowserEvents>().onClosed = [new ControlBinding { target = counter, method = nameof(CloseCounter.Count) }];
        t.Step();

        browser.Open("https://example.org/", new BrowserOptions());
        browser.SimulateClose();
        // The second close finds the browser already closed and adds nothing. The first is only
        // noted until the next step, so the counter still reads 0.
        browser.SimulateClose();
        Assert.Equal(0, counter.Closes);
        t.Step(3);
        Assert.Equal(1, counter.Closes);

        // A closed browser closing again, or closes while the listener is inactive, run nothing.
        browser.Close();
        obj.SetActive(false);
        browser.Open("https://example.org/", new BrowserOptions());
        // A close that happens while the listener is inactive is dropped, not kept for its return.
        browser.SimulateClose();
        t.Step();
        obj.SetActive(true);
        t.Step();
        Assert.Equal(1, counter.Closes);

        browser.Open("https://example.org/", new BrowserOptions());
        // A close from code on an open browser counts just like the simulated one.
        browser.Close();
        t.Step();
        Assert.Equal(2, counter.Closes);
    }

    [Fact]
    public void Services_are_polled_once_a_frame_even_under_two_types_and_a_throwing_poll_stops_no_other()
    {
        var twice = new CountingService();
        var after = new CountingService();
        t.World.Services.Set(twice);
        // The same instance now stands under two service types, yet two steps must give two polls,
        // not four.
        t.World.Services.Set<IPolledService>(twice);
        t.World.Services.Set(new ThrowingService());
        // Registered as plain object, so it is polled for what the instance implements and not for
        // the type it was registered under.
        t.World.Services.Set<object>(after);

        t.Step(2);

        Assert.Equal(2, twice.Polls);
        Assert.Equal(2, after.Polls);
        // One error for each of the two steps: a service that throws is polled again in the next
        // frame.
        Assert.Equal(2, t.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("ThrowingService.Poll", StringComparison.Ordinal)));
    }

    private sealed class CloseCounter : Component
    {
        public int Closes { get; private set; }

        public void Count() => Closes++;
    }

    private sealed class CountingService : IPolledService
    {
        public int Polls { get; private set; }

        public void Poll() => Polls++;
    }

    private sealed class ThrowingService : IPolledService
    {
        public void Poll() => throw new InvalidOperationException("broken");
    }
}
