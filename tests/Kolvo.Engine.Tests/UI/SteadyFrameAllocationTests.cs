using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

// Alone, so only this screen's frames are counted: other tests' engines share process-wide caches with it.
[CollectionDefinition(nameof(SteadyFrameAllocationTests), DisableParallelization = true)]
public sealed class SteadyFrameAllocationCollection;

[Collection(nameof(SteadyFrameAllocationTests))]
public class SteadyFrameAllocationTests
{
    // A live screen that settled: nested panels with sliced images and labels, a mask, a canvas group and an
    // animator waiting on a condition. Its frames and draw lists must not feed the garbage collector.
    [Fact]
    public void A_settled_screen_allocates_nothing_a_frame_nor_for_its_draw_lists()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var root = canvas.RectTransform;
        var panel = UiBuild.Rect("Panel", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        panel.GameObject.AddComponent<RectMask>();
        for (var i = 0; i < 6; i++)
        {
            var b = UiHosts.ButtonAt(panel, "B" + i, 10 + 100 * i, 10, 90, 40);
            b.GetComponent<Image>()!.Sprite = BuiltinSprites.RoundedRect;
        }
        var controller = new AnimatorController();
        controller.AddParameter("On", AnimatorParameterType.Bool, 0);
        var off = controller.AddState("Off");
        var on = controller.AddState("On", new AnimationClip("Grow").AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v), AnimationCurve.Linear(0, 1, 1, 2)));
        controller.AddTransition(off, on).WhenBool("On", true);
        controller.AddTransition(on, off).WhenBool("On", false);
        panel.GameObject.AddComponent<Animator>().Controller = controller;

        var ui = UiSystem.For(host.Engine);
        var roots = new List<Canvas>();
        var list = new UiDrawList();
        void Frame()
        {
            host.Step();
            ui.RootCanvases(roots);
            foreach (var c in roots) ui.BuildDrawList(c, list);
        }
        for (var i = 0; i < 30; i++) Frame();
        Assert.True(list.Vertices.Count > 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
