using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public MailboxScreenBenchmark(ITestOutputHelper output)
    {
        _out = output;
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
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

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var roots = new[] { parts.mail.sceneObject, parts.mail.popups.sceneObject };
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("mailbox screens built, opened once and closed", frame) { enter = () => { foreach (var r in roots) r.SetActive(true); } },
                new BenchSide("switched off", frame) { enter = () => { foreach (var r in roots) r.SetActive(false); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            foreach (var r in roots) r.SetActive(true);

            // First shows, each on a mailbox built anew: the open's work (nine envelopes) and the frame that draws it.
            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = MailCanvas.build();
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.open();
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                fresh.hideCanvasImmediate();
                SceneObject.Destroy(fresh.popups.sceneObject);
                SceneObject.Destroy(fresh.sceneObject);
                Engine.RunFrames(2);
            }
            var first = Spread.Of(firsts);
            var bare = Spread.Of(plain);
            _out.WriteLine($"first show: {first.median:0.00} ms (median, {first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {first.median / bare.median:0.0}");

            Assert.True(closed.ratio.median < 1.1, closed.line);
            Assert.True(first.median < 16, $"first show {first.median:0.00} ms");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
