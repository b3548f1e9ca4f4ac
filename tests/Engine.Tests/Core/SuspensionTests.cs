/*
 * Tests how the runtime suspends everything but one subtree, and how input that arrives within one
 * frame is handled. The main test sets up a game side and a keeper canvas under the persistent
 * root, suspends the game in favour of the canvas, then compares time, updates, tweens, input and
 * audio before, during and after. Both tests drive frames through UiHarness and read the pointer
 * events from a shared list.
 */
using System.Numerics;
using Numbloom.Engine.Audio;
using Numbloom.Engine.Tests.UI;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.Core;

/// <summary>Something in front of the game (a full-screen ad) holds it still and lets it go on where it was.</summary>
public class SuspensionTests
{
    private sealed class Counter : Component
    {
        public int updates;
        /// <summary>
        /// Sums the host's frame time, which keeps running while the game's own clock stands still.
        /// </summary>
        public float hostSeconds;
        protected internal override void Update()
        {
            updates++;
            hostSeconds += Runtime.HostDeltaTime;
        }
    }

    [Fact]
    public void Only_the_keeper_runs_and_takes_input_and_the_game_goes_on_without_a_jump()
    {
        var ui = new UiHarness();
        var sounds = new RecordingAudioBackend(ui.Runtime.Time);
        // The backend is static, so the finally block must restore the silent one for other tests.
        AudioOutput.Backend = sounds;
        try
        {
            var events = new List<string>();
            var game = ui.Root.CreateChild("Game").AddComponent<Counter>();
            var gameButton = ui.Target(ui.Root, "GameButton", x: -300);
            // Both buttons write to the same list, so it would also show a press that wrongly
            // reached the game.
            gameButton.Events = events;
            int backs = 0, delayed = 0;
            ui.Runtime.Pointer.BackPressed += () => backs++;
            var moved = ui.Root.CreateChild("Moved");
            moved.DOLocalMoveX(100f, 1f).SetEase(Ease.Linear);
            Tweens.DelayedCall(0.5f, () => delayed++);

            var keeperCanvas = Ui.CreateCanvas(ui.Runtime.PersistentRoot, "Ad", 1000);
            var keeper = keeperCanvas.Node.AddComponent<Counter>();
            var adButton = ui.Target(keeperCanvas.Node, "AdButton", x: 300);
            adButton.Events = events;

            // Brings the tween and the 0.5 s delayed call partway before the pause, so each has
            // progress to keep.
            ui.Frame(0.25);
            ui.Runtime.Suspend(keeperCanvas.Node);
            double realTime = ui.Runtime.Time.RealTime;
            int gameUpdates = game.updates;
            float x = moved.LocalPosition.X;
            keeper.hostSeconds = 0f;

            for (int i = 0; i < 60; i++) ui.Frame(0.1);
            ui.Runtime.Input.PressBack();
            // One tap lands on the game's button and one on the ad's; the event list must hold
            // only the second.
            ui.Tap(-300, 0);
            ui.Tap(300, 0);

            Assert.Equal(realTime, ui.Runtime.Time.RealTime);
            Assert.Equal(gameUpdates, game.updates);
            Assert.Equal(x, moved.LocalPosition.X);
            Assert.Equal(0, delayed);
            Assert.Equal(0, backs);
            Assert.Equal(new[] { "AdButton:down", "AdButton:up", "AdButton:click" }, events);
            // The 60 frames give 6 s, and the four tap frames account for the remaining 0.06 to
            // 0.07 s.
            Assert.InRange(keeper.hostSeconds, 6.06f, 6.07f); // 60 frames of 0.1 s and two taps of two frames
            Assert.Equal(AudioCall.SuspendAll, sounds.Calls.Single().Call);

            ui.Runtime.Resume();
            ui.Frame(0.3);
            // The game takes one frame's step, not the six seconds it spent behind the ad.
            Assert.Equal(realTime + 0.3, ui.Runtime.Time.RealTime, 6);
            // 0.25 s before the pause and 0.3 s after it make 0.55 s, enough for the 0.5 s call to
            // fire, once.
            Assert.Equal(1, delayed);
            Assert.Equal(AudioCall.ResumeAll, sounds.Calls[^1].Call);
        }
        finally
        {
            AudioOutput.Backend = NullAudioBackend.Instance;
        }
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        var ui = new UiHarness();
        var events = new List<string>();
        ui.Target(ui.Root, "Button").Events = events;

        // Both changes arrive before the frame runs. Input that looked only at the final state
        // would see a released pointer and miss the click.
        ui.Runtime.Input.PressAndRelease(Vector2.Zero);
        ui.Frame();

        Assert.Equal(new[] { "Button:down", "Button:up", "Button:click" }, events);
        Assert.False(ui.Runtime.Input.PointerHeld);
    }
}
