/*
 * Guards the per-frame cost of the UI: once warmed up, frames of a typical HUD must allocate no
 * managed memory. The test builds a screen with text, fills, a layout row, a button and a stick,
 * runs some frames unmeasured, then compares the thread's allocation counter before and after 120
 * more. Each step changes input and fill values first, so the frames have real work to do.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;
using Xunit;
using static Skyrope.Platform.Tests.UI.UiKit;

namespace Skyrope.Platform.Tests.UI;

public sealed class UiFrameCostTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Laying_out_hit_testing_and_hovering_a_hud_allocates_nothing_per_frame()
    {
        var device = InputSystem.For(_engine).Scripted;
        var canvas = ScreenCanvas("Hud");
        var panel = Image(canvas, "Panel", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 200), Color.Black);
        panel.CornerRadius = 20;
        var text = new SceneObject("Statement", panel.Transform).AddComponent<UiText>();
        text.Rect.Stretch(20, 20, 20, 20);
        text.Text = "Reach the rooftop before the timer runs out";
        var bar = Image(canvas, "Health", TopLeft, new Vector2(40, 40), new Vector2(300, 30), Color.Red);
        bar.FillMethod = ImageFill.Horizontal;
        var cooldown = Image(canvas, "Cooldown", BottomRight, new Vector2(-100, -100), new Vector2(150, 150));
        cooldown.FillMethod = ImageFill.Radial;
        var swing = Control<OnScreenButton>(canvas, "Swing", BottomRight, new Vector2(-300, -100), new Vector2(150, 150));
        swing.ActionName = TestActions.Tap;
        var row = Rect(canvas, "Row", TopLeft, new Vector2(0, 300), new Vector2(600, 100));
        row.Object.AddComponent<HorizontalLayout>().Spacing = 10;
        for (int i = 0; i < 4; i++) Image(row, "Icon" + i, Centre, Vector2.Zero, new Vector2(80, 80));
        var stick = Control<VirtualJoystick>(canvas, "Joystick", new Vector2(0, 1), new Vector2(250, -250), new Vector2(300, 300));

        var over = swing.Rect;
        // These frames absorb one-time allocations such as first-use set-up and growing buffers.
        // Thirty steps take the cursor through its full 20-step cycle, so entering and leaving the
        // button have both happened before counting starts.
        for (int i = 0; i < 30; i++) Step(i);
        // The counter covers this thread alone, so tests running in parallel do not disturb it,
        // but work moved to another thread would not be seen either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Step(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // Called directly and never turned into a delegate, so the locals it captures cost no heap
        // allocation that would spoil the count. Step 15 gives the bar 0.75 and the cooldown 0.25.
        void Step(int i)
        {
            // the cursor moves on and off a button, the bar drains and the cooldown fills
            device.SetMousePosition(i % 20 < 10 ? over.ScreenRect.Center : new Vector2(900, 700));
            bar.FillAmount = 1f - i % 60 / 60f;
            cooldown.FillAmount = i % 60 / 60f;
            stick.SetVirtualAxes(new Vector3(i % 7 * 10f, 0, 0));
            _engine.Frame(1 / 60f);
        }
    }
}
