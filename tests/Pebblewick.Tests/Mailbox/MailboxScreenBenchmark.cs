using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Pebblewick.Tests.Mail;
using Wuzu.Mail;
using Wuzu.Scenes;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Mailbox;

/// <summary>
/// The mailbox screens: a main interface frame with them built, opened once and closed against the same frame with
/// them switched off, and the first show of a freshly built mailbox against a plain frame (runs only with
/// PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class MailboxScreenBenchmark : MailFixture
{
    private const float Dt = 1f / 60f;
    private readonly ScreenBench _bench;

    public MailboxScreenBenchmark(ITestOutputHelper output)
    {
        _bench = new ScreenBench(output);
        MainScenes.load();
    }

    private static void fillMailbox()
    {
        // A full mailbox with a special letter, so the shine runs while shown.
        for (int i = 0; i < 8; i++) addMail(PEBBLE, 2, (MailItemIDs.COINS, 5), (STOOL, 1));
        var special = addMail(MailItemIDs.NOTHING_ASKED, 1, (MailItemIDs.GEMS, 3));
        special.mailType = MailType.SPECIAL;
    }

    [BenchFact]
    public void Closed_it_costs_nothing_and_its_first_show_fits_in_a_frame()
    {
        fillMailbox();
        var parts = MainInterface.current!.parts;
        MailCanvas.raiseToggleMailCanvas();
        Engine.Run(1f, Dt);
        Assert.True(parts.mail.isShown);
        MailPopupCanvas.raiseDescriptionShow(box.mails[0]);
        Engine.Run(1f, Dt);
        ScreenStack.current!.back();
        Engine.Run(1f, Dt);
        ScreenStack.hideAndShowHouse(parts.mail);
        Engine.Run(1f, Dt);
        Assert.False(parts.mail.isShown);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "mailbox screens built, opened once and closed",
                [parts.mail.sceneObject, parts.mail.popups.sceneObject]);

            // First shows, each on a mailbox built anew: the open's work (nine envelopes) and the frame that draws it.
            var shows = _bench.firstShowsOfCopies(() => MailCanvas.build(),
                fresh =>
                {
                    fresh.hideCanvasImmediate();
                    SceneObject.Destroy(fresh.popups.sceneObject);
                    SceneObject.Destroy(fresh.sceneObject);
                },
                fresh => fresh.open());
            _bench.print(shows.line("first show", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
