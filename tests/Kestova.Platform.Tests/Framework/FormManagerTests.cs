/*
 * Checks how the form manager opens, stacks, closes and reuses forms. Make builds a host with a
 * loader, a manager and one group, registers templates, and turns the opened and failed events
 * into text lines. JournalForm writes its life-cycle calls to a shared journal, so the tests
 * compare whole call sequences. Opening takes a host.Step to complete, whereas closing acts at
 * once and leaves only the recycling for the next step.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Platform.Tweening;

namespace Kestova.Platform.Tests.Framework;

public class FormManagerTests
{
    private sealed class JournalForm : FormLogic
    {
        /// <summary>
        /// Static because the forms are built inside templates, where a test cannot hand them a
        /// journal. It outlives a test, so Make clears it.
        /// </summary>
        public static readonly Journal Shared = new();

        private void Log(string what) => Shared.Add($"{Name}.{what}");

        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            Log("init");
        }

        protected internal override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            Log("open");
        }

        protected internal override void OnClose(bool isShutdown, object? userData)
        {
            base.OnClose(isShutdown, userData);
            Log(isShutdown ? "close(shutdown)" : "close");
        }

        protected internal override void OnDepthChanged(int groupDepth, int depthInGroup) => Log($"depth({groupDepth},{depthInGroup})");
        protected internal override void OnResume() => Log("resume");
        protected internal override void OnPause() => Log("pause");
        protected internal override void OnCover() => Log("cover");
        protected internal override void OnReveal() => Log("reveal");
        protected internal override void OnRecycle() => Log("recycle");
    }

    private static ObjectTemplate Template(string name) => new(name, () =>
    {
        // The object is named after the template, which gives the "A." and "B." prefixes in the
        // journal.
        var obj = UIObjects.Create(name);
        obj.AddComponent<JournalForm>();
        return obj;
    });

    private static (SteppedHost Host, FormManager UI, List<string> Events) Make()
    {
        FormManager ui = null!;
        var events = new List<string>();
        var host = TestHosts.Create(runtime =>
        {
            // With() returns a set-up action that is invoked on the spot. It has to run first,
            // since the next lines add components to the root object it creates.
            FrameworkScene.With()(runtime);
            runtime.BootScene.RootObjects[0].AddComponent<ResourceLoader>();
            ui = runtime.BootScene.RootObjects[0].AddComponent<FormManager>();
            // The depth 100 given here comes back as the first number in entries such as
            // depth(100,1); the second is the form's place in the group, counted from 1.
            ui.GroupSettings.Add(new FormGroupSetting("Popup", 100));
        });
        var catalog = AssetCatalog.Current;
        catalog.RegisterTemplate("A", Template("A"));
        catalog.RegisterTemplate("B", Template("B"));
        // Loads well but carries no form logic, so opening it fails after the load rather than
        // during it.
        catalog.RegisterTemplate("Empty", new ObjectTemplate("Empty", () => UIObjects.Create("Empty")));
        var bus = SceneObject.FindComponent<EventBus>()!;
        bus.Subscribe(FormOpenedEventArgs.EventId, (_, e) =>
        {
            var a = (FormOpenedEventArgs)e;
            // The text is built inside the handler because the arguments are cleared after
            // delivery. Null user data prints as nothing, which is why some expected lines end in
            // a space.
            events.Add($"opened {a.Form!.AssetName} #{a.Form.SerialId} {a.UserData}");
        });
        bus.Subscribe(FormOpenFailedEventArgs.EventId, (_, e) =>
        {
            var a = (FormOpenFailedEventArgs)e;
            events.Add($"failed {a.AssetName} #{a.SerialId} {a.UserData}");
        });
        JournalForm.Shared.Clear();
        return (host, ui, events);
    }

    [Fact]
    public void Forms_open_on_a_later_frame_in_the_life_cycle_order_and_closed_instances_are_reused()
    {
        var (host, ui, events) = Make();
        using var _ = host;
        var journal = JournalForm.Shared.Entries;

        var a = ui.OpenForm("A", "Popup", userData: "a-data");
        // OpenForm only files the request and returns its serial number; until the step the form
        // counts as loading and HasForm is false.
        Assert.True(ui.IsLoadingForm("A"));
        Assert.False(ui.HasForm(a));
        host.Step();
        Assert.Equal(new[] { "A.init", "A.open", "A.depth(100,1)", "A.resume", "A.reveal" }, journal);

        journal.Clear();
        var b = ui.OpenForm("B", "Popup");
        host.Step();
        // The new form runs through its own calls first, and only then is the group refreshed,
        // which covers A below it.
        Assert.Equal(new[] { "B.init", "B.open", "B.depth(100,2)", "B.resume", "B.reveal", "A.depth(100,1)", "A.cover" }, journal);

        journal.Clear();
        ui.CloseForm(b);
        Assert.False(ui.HasForm(b));
        Assert.False(ui.GetForm(a)!.Group.HasForm("B"));
        // There is no step between CloseForm and this check: the closed form is covered, paused
        // and closed within the call, and A is revealed after it.
        Assert.Equal(new[] { "B.cover", "B.pause", "B.close", "A.depth(100,1)", "A.reveal" }, journal);

        journal.Clear();
        host.Step();
        var again = ui.OpenForm("B", "Popup");
        host.Step();
        // The recycle comes from the step after the close. B.init is missing because the closed
        // instance is reused, and OnInit runs only when an instance is new.
        Assert.Equal(new[] { "B.recycle", "B.open", "B.depth(100,2)", "B.resume", "B.reveal", "A.depth(100,1)", "A.cover" }, journal);
        // A reused instance still gets a fresh serial number, so the old number b does not find
        // the reopened form.
        Assert.Equal((1, 2, 3), (a, b, again));
        host.Step();
        Assert.Equal(new[] { "opened A #1 a-data", "opened B #2 ", "opened B #3 " }, events);
    }

    [Fact]
    public void A_form_that_cannot_open_fails_with_its_user_data_and_closing_what_is_not_open_does_nothing()
    {
        var (host, ui, events) = Make();
        using var _ = host;
        ui.OpenForm("Missing", "Popup", userData: "m");
        ui.OpenForm("Empty", "Popup", userData: "e");
        // Asked for last but reported first: the unknown group fails ahead of the two requests
        // that fail over their assets.
        ui.OpenForm("A", "Nowhere", userData: "n");
        var cancelled = ui.OpenForm("A", "Popup");
        // The form is still loading here. Closing it drops the request without an opened or failed
        // event and without any call on the form.
        ui.CloseForm(cancelled);
        ui.CloseForm(999);
        host.Step(3);

        Assert.Equal(new[] { "failed A #3 n", "failed Missing #1 m", "failed Empty #2 e" }, events);
        Assert.Empty(JournalForm.Shared.Entries);
        Assert.Empty(ui.OpenForms);
    }

    [Fact]
    public void A_form_that_closes_while_tweens_on_its_objects_still_play_is_reported()
    {
        var (host, ui, _) = Make();
        using var _ = host;
        using var log = new CapturedLog();
        var a = ui.OpenForm("A", "Popup");
        var b = ui.OpenForm("B", "Popup");
        host.Step();
        var formA = ui.GetForm(a)!.SceneObject;
        formA.Transform.ScaleTo(2f, 5f);
        // Both tweens are alike except for this link, which ends B's tween when closing disables
        // its object. A's tween plays on, so exactly one report is expected, naming A #1.
        ui.GetForm(b)!.Transform.ScaleTo(2f, 5f).SetLink(ui.GetForm(b)!.SceneObject, LinkBehaviour.KillOnDisable);

        ui.CloseForm(a);
        ui.CloseForm(b);
        host.Step();

        Assert.Single(log.Sink.Lines, l => l.Message.Contains("still play"));
        Assert.Contains(log.Sink.Lines, l => l.Message.Contains("A #1"));
    }

    [Fact]
    public void Shutdown_closes_the_open_forms_as_a_shutdown()
    {
        var (host, ui, _) = Make();
        ui.OpenForm("A", "Popup");
        host.Step();
        // Clears the opening calls, leaving only what Quit causes. Quit passes isShutdown as true,
        // which the journal shows as close(shutdown).
        JournalForm.Shared.Clear();
        host.Quit();
        Assert.Contains("A.close(shutdown)", JournalForm.Shared.Entries);
        host.Dispose();
    }
}
